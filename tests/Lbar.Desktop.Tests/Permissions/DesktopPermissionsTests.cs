/*
 * Checks how permission requests are queued, answered, stored in a folder and read back by a later
 * run, and how the prompt layer turns clicks and keys into those answers. A run is modelled as a
 * new DesktopPermissions over a new PermissionAnswers, so two runs on one folder share nothing but
 * the stored file. xUnit builds a fresh instance of the class for each test case, which gives each
 * case its own folder and calls Dispose afterwards. The prompt tests pass no folder and work on
 * the permission object and the layer alone.
 */
using System.Numerics;
using Lbar.Desktop.Layers;
using Lbar.Desktop.Permissions;
using Lbar.Engine.Input;
using Lbar.Engine.Platform;

namespace Lbar.Desktop.Tests.Permissions;

public sealed class DesktopPermissionsTests : IDisposable
{
    /// <summary>
    /// Eight hex digits of a new GUID keep test cases apart. This builds a path and creates
    /// nothing; a test that needs the directory beforehand creates it itself.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "lbar-permissions-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        // Tests that store no answer leave no directory behind, and Directory.Delete throws on a
        // missing one.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_request_queues_a_prompt_an_allow_outlives_the_run_and_a_refusal_is_asked_again_in_the_next()
    {
        var permissions = new DesktopPermissions(PermissionMode.Prompt, new PermissionAnswers(folder));
        var granted = new List<string>();
        permissions.Granted += granted.Add;
        // The camera is asked for twice around the location, so the queue must keep first-request
        // order and hold no duplicate.
        permissions.RequestPermission(Permission.Camera);
        permissions.RequestPermission(Permission.FineLocation);
        permissions.RequestPermission(Permission.Camera);

        Assert.Equal([Permission.Camera, Permission.FineLocation], permissions.Pending);
        Assert.False(permissions.HasPermission(Permission.Camera));

        permissions.Answer(Permission.Camera, allowed: true);
        permissions.Answer(Permission.FineLocation, allowed: false);
        Assert.Empty(permissions.Pending);
        // Granted is raised for the allow and not for the refusal, so its listeners need no check
        // of the outcome.
        Assert.Equal([Permission.Camera], granted);
        Assert.True(permissions.IsRefused(Permission.FineLocation));
        Assert.False(permissions.HasPermission(Permission.FineLocation));
        // For the rest of this run the refusal stands: asking again shows no second prompt.
        permissions.RequestPermission(Permission.FineLocation);
        Assert.Empty(permissions.Pending);

        // The first run is still alive and was never told to save, so the allow has to be on disk
        // by the time Answer returns.
        var nextRun = new DesktopPermissions(PermissionMode.Prompt, new PermissionAnswers(folder));
        Assert.True(nextRun.HasPermission(Permission.Camera));
        Assert.False(nextRun.HasPermission(Permission.FineLocation));
        // The refusal lived in the first run's memory; here the location is simply unanswered,
        // neither allowed nor refused.
        Assert.False(nextRun.IsRefused(Permission.FineLocation));
        nextRun.RequestPermission(Permission.FineLocation);
        nextRun.RequestPermission(Permission.Camera);
        // The stored allow makes the camera request a no-op, so the location is the one prompt
        // left.
        Assert.Equal([Permission.FineLocation], nextRun.Pending);
    }

    [Fact]
    public void A_refusal_kept_by_an_older_run_is_asked_again_and_dropped_with_the_next_allow()
    {
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, PermissionAnswers.FileName);
        // Seeds a file that holds a stored false beside a stored true; the true must count as an
        // allow and the false as no answer at all.
        File.WriteAllText(file, "{\"android.permission.CAMERA\":false,\"android.permission.ACCESS_FINE_LOCATION\":true}");

        var permissions = new DesktopPermissions(PermissionMode.Prompt, new PermissionAnswers(folder));
        Assert.True(permissions.HasPermission(Permission.FineLocation));
        Assert.False(permissions.HasPermission(Permission.Camera));
        permissions.RequestPermission(Permission.Camera);
        Assert.Equal([Permission.Camera], permissions.Pending);

        permissions.Answer(Permission.Camera, allowed: true);
        var kept = File.ReadAllText(file);
        Assert.Contains("\"android.permission.CAMERA\":true", kept);
        // The location's entry is true, so the word false could come only from a refusal that was
        // written back.
        Assert.DoesNotContain("false", kept);
    }

    [Fact]
    public void Granted_mode_grants_everything_and_never_prompts()
    {
        var permissions = new DesktopPermissions(PermissionMode.Granted, new PermissionAnswers(folder));
        permissions.RequestPermission(Permission.Camera);
        Assert.True(permissions.HasPermission(Permission.Camera));
        Assert.True(permissions.HasPermission(Permission.FineLocation));
        Assert.Empty(permissions.Pending);
        // The blanket grant must leave no file, or a later run in Prompt mode on the same folder
        // would take it for the user's own allow.
        Assert.False(File.Exists(Path.Combine(folder, PermissionAnswers.FileName)));
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"android.permission.CAMERA\":\"yes\"}")]
    public void An_unreadable_answers_file_asks_again_and_is_kept_until_a_new_answer(string content)
    {
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, PermissionAnswers.FileName);
        File.WriteAllText(file, content);
        var logged = new List<string>();

        var permissions = new DesktopPermissions(PermissionMode.Prompt, new PermissionAnswers(folder, logged.Add));
        Assert.False(permissions.HasPermission(Permission.Camera));
        // The three cases are text that is not JSON, JSON that is not an object, and a string
        // where a boolean belongs. Each must be reported once and read as no answer, not throw.
        Assert.Single(logged);
        permissions.RequestPermission(Permission.Camera);
        // Asking alone must not touch the file; it is replaced only when there is a new answer to
        // store.
        Assert.Equal(content, File.ReadAllText(file));

        permissions.Answer(Permission.Camera, allowed: true);
        // A fresh PermissionAnswers has to read the file again, which proves the bad content was
        // replaced by something readable.
        Assert.True(new PermissionAnswers(folder).IsAllowed(Permission.Camera));
    }

    [Fact]
    public void The_prompt_takes_the_input_while_it_asks_and_answers_by_its_buttons_and_keys()
    {
        var permissions = new DesktopPermissions(PermissionMode.Prompt, new PermissionAnswers());
        var layer = new PermissionPromptLayer(permissions);
        // With nothing pending the layer returns false, which leaves the click to whatever lies
        // beneath it.
        Assert.False(layer.HandleInput(new HostInput { LeftPressed = true }));

        permissions.RequestPermission(Permission.Camera);
        permissions.RequestPermission(Permission.FineLocation);
        // Uses the layer's own window size, so the rectangles clicked below match the ones the
        // layer tests against.
        var layout = PermissionPromptLayout.For(layer.WindowWidth, layer.WindowHeight);

        // A click outside the buttons is swallowed and answers nothing.
        var miss = new HostInput { LeftPressed = true, Mouse = new Vector2(5, 5) };
        miss.KeysPressed.Add(Key.W);
        Assert.True(layer.HandleInput(miss));
        // The layer empties the key set of the same HostInput object, so W cannot reach a later
        // reader of this frame's input.
        Assert.Empty(miss.KeysPressed);
        Assert.Equal(Permission.Camera, layer.Showing);

        var allow = new HostInput { LeftPressed = true, Mouse = Centre(layout.Allow) };
        Assert.True(layer.HandleInput(allow));
        Assert.True(permissions.HasPermission(Permission.Camera));
        // Answering the first prompt brings up the next pending one without another request.
        Assert.Equal(Permission.FineLocation, layer.Showing);

        var escape = new HostInput();
        escape.KeysPressed.Add(Key.Escape);
        // Escape counts as a refusal of the permission showing, not as a way to put off the
        // question.
        Assert.True(layer.HandleInput(escape));
        Assert.False(permissions.HasPermission(Permission.FineLocation));
        Assert.Null(layer.Showing);
        Assert.False(layer.PartOfAppPicture);
    }

    [Fact]
    public void The_deny_button_refuses()
    {
        var permissions = new DesktopPermissions(PermissionMode.Prompt, new PermissionAnswers());
        var layer = new PermissionPromptLayer(permissions);
        permissions.RequestPermission(Permission.FineLocation);
        var layout = PermissionPromptLayout.For(layer.WindowWidth, layer.WindowHeight);
        Assert.True(layer.HandleInput(new HostInput { LeftPressed = true, Mouse = Centre(layout.Deny) }));
        Assert.Empty(permissions.Pending);
        Assert.False(permissions.HasPermission(Permission.FineLocation));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(300, 200)]
    public void The_prompt_fits_the_window_and_its_buttons_do_not_overlap(int width, int height)
    {
        var l = PermissionPromptLayout.For(width, height);
        // The 300 by 200 case is the tight one: the card has to fit a window that is small and
        // wider than it is high.
        Assert.True(l.Card.Left >= 0 && l.Card.Right <= width && l.Card.Top >= 0 && l.Card.Bottom <= height);
        Assert.True(l.Card.Contains(l.Allow) && l.Card.Contains(l.Deny));
        // RectangleF.IntersectsWith is strict, so buttons that merely share an edge would still
        // pass.
        Assert.False(l.Allow.IntersectsWith(l.Deny));
    }

    /// <summary>
    /// A rectangle at (10, 20) sized 100 by 40 gives (60, 40).
    /// </summary>
    private static Vector2 Centre(System.Drawing.RectangleF r) => new(r.Left + r.Width / 2, r.Top + r.Height / 2);
}
