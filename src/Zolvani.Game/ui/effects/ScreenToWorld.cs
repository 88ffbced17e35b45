using System.Numerics;
using Zolvani.Engine;

namespace Zolvani.Game.Ui.Effects;

/// <summary>
/// Maps screen pixels (from the top-left corner, y down) to points in the world seen through a
/// perspective camera and back. The camera looks along its local +z with +x to the right of the
/// screen and +y up; <see cref="Camera.fieldOfView"/> is the vertical angle and the aspect is
/// <see cref="Screen.width"/> / <see cref="Screen.height"/>.
/// </summary>
public static class ScreenToWorld
{
    /// <summary>The point <paramref name="depth"/> units in front of the camera (along its view axis) under the pixel.</summary>
    public static Vector3 Point(Vector3 cameraPosition, Quaternion cameraRotation, float verticalFovDegrees, Vector2 screenSize, Vector2 pixel, float depth)
    {
        var (ndcX, ndcY) = Ndc(screenSize, pixel);
        float tanHalf = MathF.Tan(verticalFovDegrees * 0.5f * MathUtil.Deg2Rad);
        float aspect = screenSize.Y > 0 ? screenSize.X / screenSize.Y : 1f;
        var local = new Vector3(ndcX * tanHalf * aspect * depth, ndcY * tanHalf * depth, depth);
        return cameraPosition + Vector3.Transform(local, cameraRotation);
    }

    /// <summary>The same through a scene camera at its resting pose (a camera shake does not move the point).</summary>
    public static Vector3 Point(Camera camera, Vector2 pixel, float depth)
    {
        var (position, rotation) = RestingPose(camera);
        return Point(position, rotation, camera.fieldOfView, new Vector2(Screen.width, Screen.height), pixel, depth);
    }

    /// <summary>The pixel a world point projects to, and its depth in front of the camera (negative behind it).</summary>
    public static (Vector2 pixel, float depth) ToScreen(Vector3 cameraPosition, Quaternion cameraRotation, float verticalFovDegrees, Vector2 screenSize, Vector3 world)
    {
        var local = Vector3.Transform(world - cameraPosition, Quaternion.Inverse(cameraRotation));
        float depth = local.Z;
        if (MathF.Abs(depth) < 1e-6f) return (screenSize * 0.5f, depth);
        float tanHalf = MathF.Tan(verticalFovDegrees * 0.5f * MathUtil.Deg2Rad);
        float aspect = screenSize.Y > 0 ? screenSize.X / screenSize.Y : 1f;
        float ndcX = local.X / (depth * tanHalf * aspect);
        float ndcY = local.Y / (depth * tanHalf);
        return (new Vector2((ndcX + 1f) * 0.5f * screenSize.X, (1f - ndcY) * 0.5f * screenSize.Y), depth);
    }

    /// <summary>The camera's world position and its rotation without any shake tilt.</summary>
    public static (Vector3 position, Quaternion rotation) RestingPose(Camera camera)
    {
        var t = camera.transform;
        var shake = camera.GetComponent<CameraShake>();
        if (shake is null || !shake.isShaking) return (t.position, t.rotation);
        var parentRotation = t.parent?.rotation ?? Quaternion.Identity;
        return (t.position, parentRotation * shake.neutralRotation);
    }

    private static (float x, float y) Ndc(Vector2 screenSize, Vector2 pixel)
    {
        float w = screenSize.X > 0 ? screenSize.X : 1f;
        float h = screenSize.Y > 0 ? screenSize.Y : 1f;
        return (pixel.X / w * 2f - 1f, 1f - pixel.Y / h * 2f);
    }
}
