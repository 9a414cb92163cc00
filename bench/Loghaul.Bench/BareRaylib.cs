/*
 * Replays a recorded frame by walking the log's steps in order and turning each into the matching
 * raylib or rlgl calls. Order matters, because targets, scissor, culling, depth writes, bound
 * textures and uniforms stay in force for the draws after them. Meshes are drawn at once, while
 * quads and stretched textures gather in rlgl's batch, so several cases flush that batch around a
 * state change.
 */
using Loghaul.Desktop.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Loghaul.Bench;

/// <summary>
/// Makes the raylib calls of a recorded frame (<see cref="DrawLog"/>) through raylib alone: the same meshes, shaders,
/// materials, matrices and state changes, with none of the renderer's own work. The shaders' other uniforms keep the
/// values the renderer gave them in the recorded frame.
/// </summary>
internal static unsafe class BareRaylib
{
    /// <summary>
    /// Only gives BeginMode3D a valid camera; Replay overwrites the matrices made from it with the
    /// recorded ones.
    /// </summary>
    private static readonly Camera3D Dummy = new()
    {
        Position = System.Numerics.Vector3.Zero,
        Target = System.Numerics.Vector3.UnitZ,
        Up = System.Numerics.Vector3.UnitY,
        FovY = 60,
        Projection = CameraProjection.Perspective
    };

    public static void Replay(DrawLog log)
    {
        foreach (var step in log.steps)
        {
            switch (step)
            {
                case DrawLog.Target t: BeginTextureMode(t.texture); break;
                case DrawLog.EndTarget: EndTextureMode(); break;
                // The on pattern has to stand before the plain one, which then receives only the
                // off steps. Flushing first keeps vertices already batched under the scissor state
                // they were queued with.
                case DrawLog.Scissor { on: true } s:
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(s.x, s.y, s.width, s.height);
                    break;
                case DrawLog.Scissor:
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableScissorTest();
                    break;
                case DrawLog.Clear { depthOnly: true }:
                    Rlgl.DrawRenderBatchActive();
                    GpuInfo.ClearDepth();
                    break;
                case DrawLog.Clear c: ClearBackground(c.color); break;
                case DrawLog.Begin3D b:
                    BeginMode3D(Dummy);
                    // A width of 0 leaves the current viewport as it is.
                    if (b.width > 0) Rlgl.Viewport(b.x, b.y, b.width, b.height);
                    // Set after BeginMode3D, which loads its own matrices from the camera and
                    // would replace these.
                    Rlgl.SetMatrixProjection(b.projection);
                    Rlgl.SetMatrixModelView(b.modelView);
                    break;
                case DrawLog.End3D: EndMode3D(); break;
                case DrawLog.Viewport v: Rlgl.Viewport(v.x, v.y, v.width, v.height); break;
                case DrawLog.Culling { on: true }: Rlgl.EnableBackfaceCulling(); break;
                case DrawLog.Culling: Rlgl.DisableBackfaceCulling(); break;
                case DrawLog.DepthWrites { on: true }: Rlgl.EnableDepthMask(); break;
                case DrawLog.DepthWrites: Rlgl.DisableDepthMask(); break;
                case DrawLog.BindTexture b:
                    Rlgl.ActiveTextureSlot(b.unit);
                    if (b.id != 0) Rlgl.EnableTexture(b.id);
                    else Rlgl.DisableTexture();
                    // Back to slot 0, the one later texture binds are meant for.
                    Rlgl.ActiveTextureSlot(0);
                    break;
                case DrawLog.Uniform u: SetShaderValue(u.shader, u.location, u.value, ShaderUniformDataType.Float); break;
                case DrawLog.Mesh m:
                    // Maps is a pointer, so the colour is written into the material's shared map
                    // and stays there after the draw.
                    m.material.Maps[(int)MaterialMapIndex.Albedo].Color = m.color;
                    DrawMesh(m.mesh, m.material, m.transform);
                    break;
                case DrawLog.Instanced i:
                    i.material.Maps[(int)MaterialMapIndex.Albedo].Color = i.color;
                    DrawMeshInstanced(i.mesh, i.material, i.transforms, i.transforms.Length);
                    break;
                case DrawLog.Quads q:
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.SetBlendMode(q.additive ? BlendMode.Additive : BlendMode.Alpha);
                    for (int k = 0; k < q.colors.Length; k++)
                    {
                        // Flushes beforehand if four more vertices would not fit, so a quad is
                        // never split between batches.
                        Rlgl.CheckRenderBatchLimit(4);
                        Rlgl.SetTexture(q.texture);
                        Rlgl.Begin((int)DrawMode.Quads);
                        var c = q.colors[k];
                        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                        for (int j = 0; j < 4; j++)
                        {
                            // Corners lie flat, four to a quad: quad 2 reads entries 8 to 11.
                            var (p, uv) = q.corners[k * 4 + j];
                            Rlgl.TexCoord2f(uv.X, uv.Y);
                            Rlgl.Vertex3f(p.X, p.Y, p.Z);
                        }
                        Rlgl.End();
                        Rlgl.SetTexture(0);
                    }
                    // Draws the quads while their blend mode still holds, before alpha blending
                    // returns.
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.SetBlendMode(BlendMode.Alpha);
                    break;
                case DrawLog.Stretch s:
                    // The negative source height flips the image, since render textures are stored
                    // bottom row first.
                    DrawTexturePro(s.texture.Texture, new Rectangle(0, 0, s.texture.Texture.Width, -s.texture.Texture.Height),
                        new Rectangle(0, 0, s.width, s.height), System.Numerics.Vector2.Zero, 0f, Color.White);
                    Rlgl.DrawRenderBatchActive();
                    break;
            }
        }
    }
}
