using System.Numerics;
using Raylib_cs;

namespace Lumera.Bench;

/// <summary>The 3D part of a bare frame: the given matrices with depth testing, then raylib's own matrices again for what is drawn over it.</summary>
internal static class BareWorldPass
{
    /// <param name="projection">The projection, transposed for raylib.</param>
    /// <param name="view">The world-to-view matrix, transposed for raylib.</param>
    public static void Draw(Matrix4x4 projection, Matrix4x4 view, Action draw)
    {
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(0);
        draw();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
    }
}
