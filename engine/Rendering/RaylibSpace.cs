using System.Numerics;

namespace Konvoi.Engine.Rendering;

/// <summary>
/// The one place where the world's left-handed convention (x right, y up, z forward, clockwise
/// faces) meets raylib's right-handed OpenGL space (eye looking down -z, counter-clockwise faces).
/// Vertex data, transforms, light and fog stay in world convention; only the view matrix flips z
/// and uploaded triangles swap two corners. Matrices here are System.Numerics (row vectors);
/// <see cref="ToRaylib(Matrix4x4)"/> hands them to raylib, which reads them the other way round.
/// </summary>
public static class RaylibSpace
{
    /// <summary>World to OpenGL eye space for a camera posed at <paramref name="position"/> / <paramref name="rotation"/>; a mirrored view negates x.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation, bool mirrored = false)
    {
        var worldToCamera = Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(rotation)));
        return worldToCamera * Matrix4x4.CreateScale(mirrored ? -1f : 1f, 1f, -1f);
    }

    /// <summary>Where a world point lands in eye space: x right, y up, in front of the camera when z is negative.</summary>
    public static Vector3 ToEye(Vector3 worldPoint, Matrix4x4 view) => Vector3.Transform(worldPoint, view);

    /// <summary>An OpenGL perspective projection (depth -1..1); <paramref name="flipY"/> stores the picture top row first.</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far, bool flipY = false)
    {
        float f = 1f / MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        var m = new Matrix4x4
        {
            M11 = f / aspect,
            M22 = flipY ? -f : f,
            M33 = (far + near) / (near - far),
            M34 = -1f,
            M43 = 2f * far * near / (near - far),
        };
        return m;
    }

    /// <summary>An OpenGL orthographic projection of a box in eye space.</summary>
    public static Matrix4x4 Orthographic(float left, float right, float bottom, float top, float near, float far, bool flipY = false)
    {
        var m = Matrix4x4.Identity;
        m.M11 = 2f / (right - left);
        m.M22 = 2f / (top - bottom) * (flipY ? -1f : 1f);
        m.M33 = -2f / (far - near);
        m.M41 = -(right + left) / (right - left);
        m.M42 = -(top + bottom) / (top - bottom) * (flipY ? -1f : 1f);
        m.M43 = -(far + near) / (far - near);
        return m;
    }

    /// <summary>
    /// Whether the picture of a pass comes out mirrored, so that faces have to be culled the other
    /// way round: a mirrored camera, or a target stored top row first, but not both.
    /// </summary>
    public static bool ReversesWinding(bool mirrored, bool flipY) => mirrored != flipY;

    /// <summary>The triangle order raylib expects: world triangles are clockwise, raylib's counter-clockwise.</summary>
    public static void ToRaylibWinding(Span<int> indices)
    {
        for (int i = 0; i + 2 < indices.Length; i += 3) (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
    }

    /// <summary>A System.Numerics matrix in raylib's layout (raylib reads column vectors).</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);
}
