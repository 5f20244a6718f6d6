/*
 * Names the camera and precise-location permissions by their Android permission strings.
 */
namespace Lbar.Engine.Platform;

public static class Permission
{
    public const string Camera = "android.permission.CAMERA";
    public const string FineLocation = "android.permission.ACCESS_FINE_LOCATION";
}
