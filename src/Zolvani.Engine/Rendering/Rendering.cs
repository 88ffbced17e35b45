using System.Numerics;

namespace Zolvani.Engine;

public enum MeshShape { Box, Cylinder, Sphere }

/// <summary>
/// What the front end draws for an object: a primitive of <see cref="size"/> (box: full extents;
/// cylinder: diameter, height, diameter with its axis along local Y, centred; sphere: diameter),
/// scaled by the transform, in a colour. <see cref="material"/> names a look the front end knows
/// (for example a coin face); objects with the same look and shape can be drawn instanced.
/// </summary>
public sealed class MeshRenderer : Component
{
    public MeshShape shape = MeshShape.Box;
    public Vector3 size = Vector3.One;
    public Color color = Color.White;
    public string? material;
    /// <summary>Local offset of the drawn primitive from the object's origin.</summary>
    public Vector3 offset;
}

/// <summary>A perspective camera; the scene's first enabled camera is the one drawn from.</summary>
public sealed class Camera : Component
{
    public float fieldOfView = 50f;
    public float nearClip = 0.1f;
    public float farClip = 200f;
    public Color background = new(0.08f, 0.06f, 0.12f);
    /// <summary>Offset added to the camera's position when drawing (camera shake).</summary>
    public Vector3 shakeOffset;

    public static Camera? main => FindObjectOfType<Camera>();
}

public enum LightKind { Directional, Point, Ambient }

public sealed class Light : Component
{
    public LightKind kind = LightKind.Directional;
    public Color color = Color.White;
    public float intensity = 1f;
    /// <summary>Reach of a point light.</summary>
    public float range = 10f;
}
