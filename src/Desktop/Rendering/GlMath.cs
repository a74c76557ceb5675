using System.Numerics;

namespace MotoCircuit.Desktop.Rendering;

/// <summary>
/// Matrices for GL from our left-handed world. GL's eye space is right-handed and looks down -Z,
/// so the view matrix mirrors Z after the world-to-camera transform; the picture is the same.
/// The mirror turns clockwise fronts into counter-clockwise ones, which is what GL culls by,
/// so mesh indices go up in their stored order reversed (see <see cref="GpuResources"/>).
/// All matrices here are System.Numerics row-vector ones (v' = v * M); raylib wants them
/// transposed (<see cref="ForRaylib"/>).
/// </summary>
internal static class GlMath
{
    static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Matrix4x4 View(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rotation)) * MirrorZ;

    /// <summary>Clip planes made usable: a positive near plane and a far plane beyond it.</summary>
    public static (float near, float far) ClipPlanes(float near, float far)
    {
        near = MathF.Max(near, 1e-3f);
        return (near, MathF.Max(far, near * 1.001f + 1e-3f));
    }

    /// <summary>GL perspective (depth -1..1), vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        (near, far) = ClipPlanes(near, far);
        float f = 1f / MathF.Tan(Math.Clamp(fovYDegrees, 0.01f, 179f) * 0.5f * MathF.PI / 180f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>GL orthographic projection of a view <paramref name="halfHeight"/> high above and below the axis.</summary>
    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        (near, far) = ClipPlanes(near, far);
        halfHeight = MathF.Max(halfHeight, 1e-4f);
        return new Matrix4x4(
            1f / (halfHeight * aspect), 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, -2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
    }

    public static Matrix4x4 Projection(MotoCircuit.Engine.Camera cam) =>
        cam.orthographic
            ? Orthographic(cam.orthographicSize, cam.aspect, cam.nearClipPlane, cam.farClipPlane)
            : Perspective(cam.fieldOfView, cam.aspect, cam.nearClipPlane, cam.farClipPlane);

    public static Matrix4x4 ForRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);
}
