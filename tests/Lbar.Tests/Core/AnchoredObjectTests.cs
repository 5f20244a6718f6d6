/*
 * Checks where an object tied to a latitude and longitude is placed, which stored record it obeys,
 * and how it reacts as the viewer moves. A test stores a record as JSON in the preferences under
 * the object's uid plus a suffix, and only then builds the scene, because the object reads its
 * record while it is being created. Camera moves then drive the distance lock, the direction lock
 * and the viewing circle, and the test reads the object's position and flags after each move. The
 * later tests cover the default records and what is written back to them.
 */
using System.Numerics;
using Lbar.Core;
using Lbar.Engine.Maths;
using Lbar.Engine.Objects;

namespace Lbar.Tests.Core;

public sealed class AnchoredObjectTests : IDisposable
{
    private readonly GeoScene g = new();

    public void Dispose() => g.Dispose();

    /// <summary>
    /// One value feeds both lock distances, so the two locks engage together at the same range;
    /// passing 0 turns them off.
    /// </summary>
    private static LBARObjectParameters Record(string uid, float height = 2f, float locks = 10f, float rotationY = 0f) => new(uid)
    {
        targetLatitude = -38.1658,
        targetLongitude = 145.13248343,
        coordinateY = height,
        initialRotationY = rotationY,
        scaleX = 1, scaleY = 1, scaleZ = 1,
        distanceChangeLockDistance = locks,
        displayDirectionLockDistance = locks,
    };

    /// <summary>
    /// Stores the record before building, since the object picks it up during the build. The
    /// optional camera position is set after the build but before the first frame, so that frame
    /// already judges locks and viewing circle from there.
    /// </summary>
    private LBARObjectNew Place(LBARObjectParameters record, Vector3? cameraAt = null)
    {
        g.World.Preferences.SetString(record.uid + "_initParams", record.ToJson());
        LBARObjectNew? a = null;
        g.Build(s => a = GeoScene.Anchored(s, record.uid));
        if (cameraAt is { } c) g.Camera.Position = c;
        g.World.Frame();
        return a!;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>
    /// Compass bearing in degrees, clockwise from +Z as north: x goes first into Atan2, so a point
    /// due east gives 90 and one due west -90.
    /// </summary>
    private static float Bearing(Vector3 from, Vector3 to) => MathF.Atan2(to.X - from.X, to.Z - from.Z) * Rotation.Rad2Deg;

    [Fact]
    public void Locks_set_but_not_engaged_stand_at_the_target_twice_as_high()
    {
        var a = Place(Record("m"));
        var target = a.objectInitParams!.targetPositionWorld(g.Settings);
        Assert.Equal(11.150742f, target.X, 4);
        // 30 m is outside the 10 m lock range, so the object stays on its anchor. Its height is
        // still 4, twice the record's 2, because lock distances are set; without locks the height
        // is taken as it is, as the test with height 7 shows.
        g.CameraAt(new Vector3(target.X + 30, 1, target.Z));
        Assert.False(a.lockDistance);
        Assert.Equal(target.X, a.Object.Position.X, 4);
        Assert.Equal(target.Z, a.Object.Position.Z, 4);
        Assert.Equal(4f, a.Object.Position.Y);
    }

    [Fact]
    public void Direction_lock_holds_the_bearing_and_distance_lock_the_distance_until_the_viewer_leaves()
    {
        var a = Place(Record("m"));
        var target = a.objectInitParams!.targetPositionWorld(g.Settings);

        g.CameraAt(new Vector3(target.X + 8, 1, target.Z));
        Assert.True(a.lockDirection && a.lockDistance);
        var captured = a.lockedDirection;
        // The direction runs from the camera at height 1 to the anchor at the record's height 2,
        // not to the doubled height 4, which gives (-8, 1, 0) before normalising.
        Assert.Equal(Vector3.Normalize(new Vector3(-8, 1, 0)), captured);
        float bearing = Bearing(g.Camera.Position, a.Object.Position);
        // Held at 10 along a direction that rises by 1 in 8: slightly less than 10 on the ground.
        Assert.Equal(10f * 8f / MathF.Sqrt(65f), Vector3.Distance(Flat(g.Camera.Position), Flat(a.Object.Position)), 3);
        Assert.Equal(4f, a.Object.Position.Y);

        // Offsets from the anchor, not from the previous camera position. They lie about 8, 5.8
        // and 4.2 m away on the ground, all within 10 m, so the lock has to hold through each of
        // them.
        foreach (var step in new[] { new Vector3(0, 0, 8), new Vector3(-5, 0, -3), new Vector3(3, 0, 3) })
        {
            g.CameraAt(new Vector3(target.X, 1, target.Z) + step);
            Assert.Equal(captured, a.lockedDirection);
            Assert.Equal(bearing, Bearing(g.Camera.Position, a.Object.Position), 3);
            Assert.Equal(10f * 8f / MathF.Sqrt(65f), Vector3.Distance(Flat(g.Camera.Position), Flat(a.Object.Position)), 3);
        }

        // 12 m is beyond the lock distance: the object returns to its anchor and the stored
        // direction is cleared to zero. That clearing lets the next approach, from the south,
        // capture a fresh direction instead of reusing the western one.
        g.CameraAt(new Vector3(target.X + 12, 1, target.Z));
        Assert.False(a.lockDirection);
        Assert.Equal(Vector3.Zero, a.lockedDirection);
        Assert.Equal(target.X, a.Object.Position.X, 4);

        g.CameraAt(new Vector3(target.X, 1, target.Z - 8));
        Assert.Equal(Vector3.Normalize(new Vector3(0, 1, 8)), a.lockedDirection);
    }

    [Fact]
    public void Locks_are_only_worked_out_when_the_camera_moved()
    {
        var a = Place(Record("m"));
        var target = a.objectInitParams!.targetPositionWorld(g.Settings);
        g.CameraAt(new Vector3(target.X + 8, 1, target.Z));
        // Moves the object by hand as a probe. If the locks were worked out in each frame, the
        // next one would pull it back to its held position; with a still camera it must stay at
        // (1, 2, 3).
        a.Object.Position = new Vector3(1, 2, 3);
        g.World.Frames(3);
        Assert.Equal(new Vector3(1, 2, 3), a.Object.Position);
    }

    [Fact]
    public void Viewer_standing_on_the_anchor_gives_no_not_a_number()
    {
        // Height 1 puts the anchor exactly at the camera's height.
        var record = Record("m", height: 1f);
        var target = record.targetPositionWorld(g.Settings);
        g.World.Preferences.SetString("m_initParams", record.ToJson());
        LBARObjectNew? a = null;
        g.Build(s => a = GeoScene.Anchored(s, "m"));
        // With the camera exactly on the anchor, the vector between them is zero, and normalising
        // that would give NaN in each component.
        g.Camera.Position = target;
        // The pitch of 20 must drop out: the expected direction is the flat (1, 0, 0), so only the
        // heading of 90 counts.
        g.Camera.Rotation = Rotation.FromEuler(20, 90, 0);
        g.World.Frame();
        var p = a!.Object.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z));
        // No direction yet: the object is put the lock distance ahead of where the viewer looks (east).
        Assert.Equal(target.X + 10, p.X, 4);
        Assert.Equal(target.Z, p.Z, 4);
        Assert.Equal(2f, p.Y);
        Assert.True(VectorMath.ApproximatelyEqual(Vector3.UnitX, a.lockedDirection));

        // Coming from the south and stepping onto the anchor keeps the last direction.
        a.InitWithParams(record);
        // The step from 5 m south captures north, (0, 0, 1). On the anchor itself that direction
        // is kept, so the object stands at target.Z + 10 and not to the east, where the camera
        // still looks.
        g.CameraAt(target + new Vector3(0, 0, -5));
        g.CameraAt(target);
        p = a.Object.Position;
        Assert.Equal(target.X, p.X, 4);
        Assert.Equal(target.Z + 10, p.Z, 4);
    }

    /// <summary>
    /// Two values act as switches instead of angles: 360 takes the camera's heading again in each
    /// frame, 720 takes it once when the record is applied. 359.9 and 0 show that nearby or
    /// ordinary values are used as plain angles.
    /// </summary>
    [Theory]
    [InlineData(360f, true, true)]
    [InlineData(720f, true, false)]
    [InlineData(359.9f, false, false)]
    [InlineData(0f, false, false)]
    public void Special_y_angles_follow_the_camera_heading(float rotationY, bool atApply, bool everyFrame)
    {
        var record = Record("m", locks: 0f, rotationY: rotationY);
        g.World.Preferences.SetString("m_initParams", record.ToJson());
        LBARObjectNew? a = null;
        g.Build(s =>
        {
            // Root 0 is the camera here. It is turned during the build so that its heading is in
            // place when the record is applied; the pitch of -10 checks that only the heading is
            // passed on, as the object's X angle must stay 0.
            s.Roots[0].LocalRotation = Rotation.FromEuler(-10, 37, 0);
            a = GeoScene.Anchored(s, "m");
        });
        g.World.Frame();
        float expectedFirst = atApply ? 37f : Rotation.Normalize360(rotationY);
        Assert.Equal(expectedFirst, a!.Object.EulerAngles.Y, 2);
        if (atApply) Assert.Equal(0f, Rotation.Normalize360(a.Object.EulerAngles.X + 0.001f), 1);

        g.Camera.Rotation = Rotation.FromEuler(5, 80, 0);
        g.World.Frame();
        Assert.Equal(everyFrame ? 80f : expectedFirst, a.Object.EulerAngles.Y, 2);
    }

    /// <summary>
    /// A record with a viewing circle whose centre differs from the target, so hiding depends on
    /// the viewer's distance to the centre and not to the object.
    /// </summary>
    private static LBARObjectParameters Restricted(string uid, float radius = 50f) => new(uid)
    {
        targetLatitude = -38.1658,
        targetLongitude = 145.13248343,
        scaleX = 1, scaleY = 1, scaleZ = 1,
        viewingLocationsRestrictionEnabled = true,
        viewingLocationLatitude = -38.1650,
        viewingLocationLongitude = 145.1320,
        viewingLocationRadius = radius,
    };

    [Fact]
    public void Viewing_circle_hides_at_fifty_one_metres_and_keeps_it_hidden_until_a_new_record()
    {
        var centre = Restricted("v").viewingPositionWorld(g.Settings);
        // Distances are three-dimensional and the camera is 1 m above the circle's centre.
        Vector3 At(float metres) => centre + new Vector3(MathF.Sqrt(metres * metres - 1), 1, 0);
        var a = Place(Restricted("v"), At(49));
        var target = a.objectInitParams!.targetPositionWorld(g.Settings);
        Assert.True(a.locationIsValid);
        Assert.Equal(target, a.Object.Position);

        g.CameraAt(At(51));
        Assert.False(a.locationIsValid);
        Assert.Equal(LBARObjectNew.HiddenPosition, a.Object.Position);

        // Back inside, the flag turns true again, yet the object stays hidden: without locks, a
        // camera move does not work out a new position. The test with a lock distance shows the
        // other case.
        g.CameraAt(At(49));
        Assert.True(a.locationIsValid);
        Assert.Equal(LBARObjectNew.HiddenPosition, a.Object.Position);

        // A save from the setup panel places the object afresh.
        var lifted = Restricted("v");
        lifted.viewingLocationsRestrictionEnabled = false;
        // At 60 m the viewer is outside the old 50 m circle, so a return to the target can only
        // come from the new record, which has no restriction. The record is stored before
        // ResetValues so that the object finds it when it is placed again.
        g.CameraAt(At(60));
        g.World.Preferences.SetString("v_initParams", lifted.ToJson());
        a.ResetValues();
        g.World.Frame();
        Assert.Equal(target, a.Object.Position);

        // The camera has not moved since, so hiding must follow from applying the restricted
        // record alone.
        a.InitWithParams(Restricted("v"));
        g.World.Frame();
        Assert.Equal(LBARObjectNew.HiddenPosition, a.Object.Position);
    }

    [Fact]
    public void Object_with_locks_comes_back_at_the_first_move_inside_the_circle()
    {
        var record = Restricted("v", radius: 200f);
        record.distanceChangeLockDistance = 10;
        var a = Place(record);
        var centre = a.objectInitParams!.viewingPositionWorld(g.Settings);
        g.CameraAt(centre + new Vector3(300, 1, 0));
        Assert.Equal(LBARObjectNew.HiddenPosition, a.Object.Position);
        // 20 m from the centre is well inside the 200 m circle. The lock distance makes the object
        // work out its position on a camera move, and that replaces the hidden one.
        g.CameraAt(centre + new Vector3(20, 1, 0));
        Assert.NotEqual(LBARObjectNew.HiddenPosition, a.Object.Position);
    }

    [Fact]
    public void On_site_record_wins_and_the_default_is_left_alone()
    {
        var edited = Record("m", height: 7f, locks: 0f);
        var original = Record("m", height: 3f, locks: 0f);
        // Text that cannot be parsed stands in the default's place. It must survive unchanged
        // while the object takes height 7 from the on-site record, which shows that the default
        // was neither used nor rewritten.
        g.World.Preferences.SetString("m_initDefaultParams", "not even json");
        var a = Place(edited);
        Assert.Equal(7f, a.Object.Position.Y);
        Assert.Equal("not even json", g.World.Preferences.GetString("m_initDefaultParams"));
        Assert.NotEqual(original.coordinateY, a.objectInitParams!.coordinateY);
    }

    [Fact]
    public void Unreadable_record_leaves_the_scene_placement_but_still_registers()
    {
        g.World.Preferences.SetString("m_initParams", "{broken");
        LBARObjectNew? a = null;
        g.Build(s =>
        {
            // The object reports to whatever is called SetupManager, and does so under its scene
            // name "Statue", not its uid "m". The list must hold that name exactly once after
            // three frames.
            s.CreateObject("SetupManager").AddComponent<SetupProbe>();
            a = GeoScene.Anchored(s, "m", "Statue");
            a.Object.LocalPosition = new Vector3(3, 4, 5);
        });
        g.World.Frames(3);
        Assert.Null(a!.objectInitParams);
        Assert.Equal(new Vector3(3, 4, 5), a.Object.Position);
        Assert.Equal(["Statue"], g.World.Get<SetupProbe>("SetupManager").Registered);
        Assert.True(a.registered);
    }

    [Fact]
    public void Default_with_coords_only_is_rewritten_from_the_scene_placement()
    {
        // Only latitude and longitude of such a record count. The height 9 and the foreign uid are
        // there to be replaced, by the scene's height 3 and the object's own uid "c".
        var coordsOnly = new LBARObjectParameters("SoilLayers1_demo") { targetLatitude = -38.1463, targetLongitude = 145.1159, coordinateY = 9, coordsOnly = true };
        g.World.Preferences.SetString("c_initDefaultParams", coordsOnly.ToJson());
        LBARObjectNew? a = null;
        g.Build(s =>
        {
            a = GeoScene.Anchored(s, "c");
            a.Object.LocalPosition = new Vector3(0, 3, 0);
            a.Object.LocalRotation = Rotation.FromEuler(0, 45, 0);
            a.Object.LocalScale = new Vector3(2, 2, 1);
        });
        // Read back without running a frame, so the rewrite has to happen during the build. The
        // object then stands where the rewritten record says.
        var stored = LBARObjectParameters.FromJson(g.World.Preferences.GetString("c_initDefaultParams"))!;
        Assert.False(stored.coordsOnly);
        Assert.Equal(("c", -38.1463, 145.1159, 3f, 2f, 2f, 1f), (stored.uid, stored.targetLatitude, stored.targetLongitude, stored.coordinateY, stored.scaleX, stored.scaleY, stored.scaleZ));
        Assert.Equal(45f, stored.initialRotationY, 3);
        Assert.Equal(3f, a!.Object.Position.Y);
        Assert.Equal(stored.targetPositionWorld(g.Settings), a.Object.Position);
    }

    public static TheoryData<string, string> DefaultTextsInTheirOwnForm()
    {
        var texts = new TheoryData<string, string>();
        // Cuts the suffix off the key to regain the uid: "rock_1_demo_initDefaultParams" becomes
        // "rock_1_demo".
        foreach (var (key, text) in BuiltInConfiguration.DefaultObjectParameters) texts.Add(key[..^LBARObjectParameters.InitDefaultParamsSuffix.Length], text);
        // A venue's own text: keys out of order, blanks, whole numbers, no focus height, an unknown key.
        texts.Add("venue_statue", " { \"uid\" : \"statue\", \"scaleZ\":1, \"scaleY\":1, \"scaleX\":1, \"initialRotationY\" : 90, "
            + "\"coordinateY\":2, \"targetLongitude\":145.1324, \"targetLatitude\":-38.1658, \"note\":\"by the gate\" } ");
        return texts;
    }

    [Theory]
    [MemberData(nameof(DefaultTextsInTheirOwnForm))]
    public void A_default_record_is_applied_but_its_text_is_left_as_it_was_written(string uid, string text)
    {
        // Creating the settings writes the built-in defaults into the preferences, so the text
        // under test is stored afterwards.
        LBARGlobalSettings.GetInstance(g.World.World);
        var key = LBARObjectParameters.InitDefaultParamsKey(uid);
        g.World.Preferences.SetString(key, text);
        LBARObjectNew? a = null;
        g.Build(s => a = GeoScene.Anchored(s, uid));
        g.World.Frame();

        // The applied record is compared in serialised form, since its text may be laid out
        // differently. The stored text must match character for character; saving it again through
        // ToJson would lose the venue text's blanks and key order.
        Assert.Equal(LBARObjectParameters.FromJson(text)!.ToJson(), a!.objectInitParams!.ToJson());
        Assert.Equal(text, g.World.Preferences.GetString(key));
    }

    [Fact]
    public void Without_any_record_the_object_anchors_at_the_provider_not_the_mock()
    {
        // Mock GPS is switched on while the location provider has its own fix. The new default
        // must carry the provider's coordinates, with the height 1.5 taken from the scene.
        g.Settings.useMockGPS = true;
        g.World.Location.Set(-38.1661, 145.1331);
        LBARObjectNew? a = null;
        g.Build(s =>
        {
            a = GeoScene.Anchored(s, "fresh");
            a.Object.LocalPosition = new Vector3(0, 1.5f, 0);
        });
        var stored = LBARObjectParameters.FromJson(g.World.Preferences.GetString("fresh_initDefaultParams"))!;
        Assert.Equal((-38.1661, 145.1331, 1.5f), (stored.targetLatitude, stored.targetLongitude, stored.coordinateY));
        Assert.Equal(g.Settings.GetWorldCoordinateX(-38.1661, 145.1331), a!.Object.Position.X);
    }

    [Fact]
    public void Reading_the_built_in_rock_applies_it_unchanged()
    {
        LBARGlobalSettings.GetInstance(g.World.World);
        LBARObjectNew? a = null;
        g.Build(s => a = GeoScene.Anchored(s, "rock_1_demo"));
        // The record stored for rock_1_demo names "rock_2" as its uid, and that stays as it is.
        // Only a record with coordinates alone gets the object's own uid.
        Assert.Equal("rock_2", a!.objectInitParams!.uid);
        Assert.Equal(new Vector3(0.3f, 0.3f, 0.3f), a.Object.LocalScale);
        Assert.Equal(180f, a.Object.EulerAngles.Y, 3);
    }

    [Fact]
    public void Built_in_marker_stands_four_metres_high_and_turns_with_the_viewer()
    {
        LBARGlobalSettings.GetInstance(g.World.World);
        LBARObjectNew? a = null;
        g.Build(s => a = GeoScene.Anchored(s, "Marker1_demo"));
        var target = a!.objectInitParams!.targetPositionWorld(g.Settings);
        g.Camera.Rotation = Rotation.FromEuler(0, 123, 0);
        // 40 m is outside the 10 m locks, so the marker stands on its anchor. Its stored height 2
        // is doubled to 4 because locks are set, and its Y angle of 360 makes it take the camera's
        // heading of 123.
        g.CameraAt(target + new Vector3(0, 0, -40));
        Assert.Equal(4f, a.Object.Position.Y);
        Assert.Equal(123f, a.Object.EulerAngles.Y, 2);
    }
}

/// <summary>Stands in for the setup panel: remembers who registered.</summary>
public sealed class SetupProbe : Behaviour
{
    /// <summary>
    /// Keeps names in order of arrival and keeps duplicates, so a second registration of the same
    /// object would show.
    /// </summary>
    public List<string> Registered { get; } = [];

    public void RegisterObject(string objectName) => Registered.Add(objectName);
}
