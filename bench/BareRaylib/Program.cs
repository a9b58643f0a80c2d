/*
 * Opens a window, compiles six shader programs, builds its textures and meshes in code, then runs
 * one loop until the frame limit or until the window closes. Each frame first draws the scene into
 * an off-screen target through the local function Draw, which sets shader, uniforms and textures
 * by hand. Three calls of Pass follow, each reading what an earlier step wrote: depth and normals
 * at half size, occlusion at half size, then the composite into the window. Target, Tex and the
 * shader loading need the graphics context, so they come after InitWindow. Raylib's own batch and
 * the direct Rlgl calls share one graphics state, which is why state is put back between the two.
 */
using System.Numerics;
using Rimbo.Backend.Raylib;
using RC = Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace BareRaylib;

/// <summary>
/// Draws what the test scene draws (a background panel, a sand box, a normal-mapped body, a
/// fin, a rock, a pebble, sparkles) with the same GLSL and the same full-screen passes, calling
/// raylib directly. Arguments: --frames N, --fps N (0: uncapped), --frame-stats FILE.
/// </summary>
public static class Program
{
    public static unsafe int Main(string[] args)
    {
        // Without --frames the loop runs until the window is closed.
        int frames = int.MaxValue, fps = 30;
        string? statsPath = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames") frames = int.Parse(args[++i]);
            else if (args[i] == "--fps") fps = int.Parse(args[++i]);
            else if (args[i] == "--frame-stats") statsPath = args[++i];
        }
        var stats = statsPath is null ? null : new FrameStats(statsPath);
        const int W = 540, H = 960;
        RL.SetTraceLogLevel(RC.TraceLogLevel.Warning);
        // Configuration flags are read when the window is created, so this has to come before
        // InitWindow.
        RL.SetConfigFlags(RC.ConfigFlags.ResizableWindow);
        RL.InitWindow(W, H, "bare");
        RL.SetTargetFPS(fps);

        // GLSL wants the version line ahead of all other code, so it is put in front of the joined
        // pieces here.
        var lit = RL.LoadShaderFromMemory(GlslSources.MeshVertex, "#version 330\n" + GlslSources.CausticsPrelude + GlslSources.LitFragment);
        // Same sources as lit; the FIN define, placed after the version line and before the code,
        // selects the variant.
        var fin = RL.LoadShaderFromMemory(GlslSources.MeshVertex, "#version 330\n#define FIN\n" + GlslSources.CausticsPrelude + GlslSources.LitFragment);
        var unlit = RL.LoadShaderFromMemory(GlslSources.MeshVertex, "#version 330\n" + GlslSources.UnlitFragment);
        // A null vertex source makes raylib use its default vertex shader, which fits the batched
        // quads that Pass draws.
        var dnShader = RL.LoadShaderFromMemory(null, GlslSources.DepthNormalsFragment);
        var aoShader = RL.LoadShaderFromMemory(null, GlslSources.AoFragment);
        var compShader = RL.LoadShaderFromMemory(null, GlslSources.CompositeFragment);
        // A program that failed to compile would be drawn with raylib's plain one, and the
        // comparison would measure less work than the app does: such a run ends here instead.
        foreach (var (name, sh) in new[] { ("lit", lit), ("fin", fin), ("unlit", unlit), ("depth-normals", dnShader), ("ao", aoShader), ("composite", compShader) })
            if (sh.Id == 0 || sh.Id == Rlgl.GetShaderIdDefault())
            {
                Console.Error.WriteLine($"bare: the {name} shader did not compile");
                RL.CloseWindow();
                return 1;
            }

        var white = Tex(1, 1, (_, _) => (255, 255, 255, 255));
        // A normal map texel pointing straight out of the surface. Its id doubles as a marker:
        // Draw turns the shader flags off when it gets this texture as bump.
        var flat = Tex(1, 1, (_, _) => (128, 128, 255, 255));
        // The divisors keep all channels within a byte over the 512 rows: the last row, y = 511,
        // gives 60 - 51 = 9, 160 - 127 = 33 and 200 - 170 = 30.
        var backdrop = Tex(256, 512, (x, y) => ((byte)(60 - y / 10), (byte)(160 - y / 4), (byte)(200 - y / 3), 255));
        var sand = Tex(128, 128, (x, y) => ((byte)(200 + (x * 7 + y * 13) % 30), (byte)(180 + (x * 11 + y * 5) % 25), 140, 255));
        // The sine swings green between 8 and 248, so the cast to byte does not wrap; one stripe
        // period is about 42 pixels.
        var stripes = Tex(128, 128, (x, y) => (255, (byte)(128 + 120 * MathF.Sin(x * 0.15f)), 40, 255));
        // Red and green ramp from 80 to 170 within each 16-pixel cell, which tilts the normal the
        // same way in all cells.
        var scales = Tex(128, 128, (x, y) => ((byte)(128 + (x % 16 - 8) * 6), (byte)(128 + (y % 16 - 8) * 6), 240, 255));
        var detail = Tex(64, 64, (x, y) => ((byte)(120 + (x * y) % 16), (byte)(120 + (x * y) % 16), (byte)(120 + (x * y) % 16), 255));
        // Alpha falls from the centre to the rim. In the corners the distance exceeds 1, and
        // without the clamp a negative base with a fractional exponent would give NaN.
        var glow = Tex(32, 32, (x, y) => { float d = MathF.Sqrt((x - 15.5f) * (x - 15.5f) + (y - 15.5f) * (y - 15.5f)) / 15.5f; return (255, 255, 255, (byte)(255 * MathF.Pow(Math.Clamp(1 - d, 0, 1), 2.2f))); });

        // Normal mapping needs tangents, which the generated meshes lack; the mesh goes by
        // reference because the call adds them to it.
        var quad = RL.GenMeshPlane(1, 1, 1, 1); RL.GenMeshTangents(ref quad);
        var box = RL.GenMeshCube(1, 1, 1); RL.GenMeshTangents(ref box);
        var body = RL.GenMeshSphere(1, 24, 48); RL.GenMeshTangents(ref body);
        var pebble = RL.GenMeshSphere(0.6f, 16, 32); RL.GenMeshTangents(ref pebble);
        var particles = new Vector3[25];
        // A column of sparkles: y climbs from -0.9 to -0.9 + 24 * 0.07 = 0.78, while the sine
        // moves x by at most 0.2.
        for (int i = 0; i < particles.Length; i++) particles[i] = new Vector3(-2 + MathF.Sin(i) * 0.2f, -0.9f + i * 0.07f, 1.5f);

        // The scene target: colour plus a depth texture the passes sample; half-size targets for the passes.
        var scene = Target(W, H, true); var dn = Target(W / 2, H / 2, false); var ao = Target(W / 2, H / 2, false);
        var locations = new Dictionary<(uint, string), int>();
        // Asks raylib for a uniform's location once per shader and name. The -1 for a name the
        // program does not use is stored too, so it is not looked up again each frame.
        int L(RC.Shader s, string n)
        {
            if (!locations.TryGetValue((s.Id, n), out var loc)) locations[(s.Id, n)] = loc = RL.GetShaderLocation(s, n);
            return loc;
        }

        var camPos = new Vector3(0, 0.6f, -7f);
        var view = Matrix4x4.CreateLookAtLeftHanded(camPos, Vector3.Zero, Vector3.UnitY);
        // The 25 degrees are half the vertical field of view, which is therefore 50 degrees.
        float tan = MathF.Tan(25f * MathF.PI / 180f), aspect = W / (float)H, near = 0.3f, far = 40f;
        // Left-handed projection for row vectors, with w taking the view depth. It maps depth to
        // OpenGL's -1 to 1: at z = 0.3 the result is 0.3 * 1.015 - 0.605 = -0.3, and divided by w
        // = 0.3 that is -1; at z = 40 it is 1.
        var proj = new Matrix4x4(1 / (tan * aspect), 0, 0, 0, 0, 1 / tan, 0, 0, 0, 0, (far + near) / (far - near), 1, 0, 0, -2 * far * near / (far - near), 0);
        // System.Numerics multiplies row vectors from the left, so the transform applied first
        // stands first.
        var viewProj = view * proj;
        var lightPos = new[] { new Vector4(Vector3.Normalize(new Vector3(0.3f, 0.8f, -0.5f)), 0), new Vector4(-2.5f, 1.5f, -3f, 1) };
        var lightCol = new[] { new Vector4(1.1f, 1.05f, 0.93f, 1), new Vector4(0.5f, 0.85f, 1.2f, 9) };
        float angle = 0;

        for (int frame = 0; frame < frames && !RL.WindowShouldClose(); frame++)
        {
            // Degrees, scaled by the time of the last frame, so the body turns 25 degrees a second
            // at any frame rate.
            angle += 25f * RL.GetFrameTime();
            RL.BeginDrawing();
            RL.BeginTextureMode(scene.Rt);
            Rlgl.ClearColor(5, 20, 40, 255); Rlgl.ClearScreenBuffers();
            // Flushes what raylib has batched, so that it cannot land among the direct draws
            // below.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
            // Draws one mesh and sets all it depends on, so calls do not inherit textures or
            // uniforms from each other. Culling, the blend mode and the depth test are left to the
            // caller.
            void Draw(RC.Mesh mesh, RC.Shader sh, Matrix4x4 model, uint main, uint bump, bool blend)
            {
                // Blended surfaces are still depth-tested but write no depth, so they cannot hide
                // other blended surfaces drawn after them.
                if (blend) { Rlgl.EnableColorBlend(); Rlgl.DisableDepthMask(); } else { Rlgl.DisableColorBlend(); Rlgl.EnableDepthMask(); }
                Rlgl.EnableShader(sh.Id);
                // The same uniforms go to each of the three scene shaders; OpenGL ignores a value
                // sent to location -1, so names that a program lacks do no harm.
                RL.SetShaderValueMatrix(sh, L(sh, "uModel"), model);
                RL.SetShaderValueMatrix(sh, L(sh, "uViewProj"), viewProj);
                // The inverse transpose keeps normals perpendicular to the surface under uneven
                // scaling, such as the body's 1.3, 0.8, 0.55.
                Matrix4x4.Invert(model, out var inv);
                RL.SetShaderValueMatrix(sh, L(sh, "uNormalMatrix"), Matrix4x4.Transpose(inv));
                RL.SetShaderValue(sh, L(sh, "uCameraPos"), camPos, RC.ShaderUniformDataType.Vec3);
                RL.SetShaderValue(sh, L(sh, "uAmbientSky"), new Vector3(0.25f, 0.38f, 0.5f), RC.ShaderUniformDataType.Vec3);
                RL.SetShaderValue(sh, L(sh, "uAmbientGround"), new Vector3(0.09f, 0.12f, 0.15f), RC.ShaderUniformDataType.Vec3);
                RL.SetShaderValue(sh, L(sh, "uLightCount"), 2, RC.ShaderUniformDataType.Int);
                RL.SetShaderValue(sh, L(sh, "uLightPos"), lightPos, RC.ShaderUniformDataType.Vec4);
                RL.SetShaderValue(sh, L(sh, "uLightColor"), lightCol, RC.ShaderUniformDataType.Vec4);
                // Only a call with a real bump map gets 3; here that is the body with its scales
                // texture, the rest pass flat and get 0.
                RL.SetShaderValue(sh, L(sh, "uFlags"), bump != flat.Id ? 3 : 0, RC.ShaderUniformDataType.Int);
                RL.SetShaderValue(sh, L(sh, "_Color"), new Vector4(1, 1, 1, blend ? 0.75f : 1), RC.ShaderUniformDataType.Vec4);
                RL.SetShaderValue(sh, L(sh, "_MainTex_ST"), new Vector4(1, 1, 0, 0), RC.ShaderUniformDataType.Vec4);
                RL.SetShaderValue(sh, L(sh, "_BumpMap_ST"), new Vector4(6, 3, 0, 0), RC.ShaderUniformDataType.Vec4);
                RL.SetShaderValue(sh, L(sh, "_DetailAlbedoMap_ST"), new Vector4(1, 1, 0, 0), RC.ShaderUniformDataType.Vec4);
                RL.SetShaderValue(sh, L(sh, "_SpecColor"), new Vector4(0.35f, 0.35f, 0.35f, 1), RC.ShaderUniformDataType.Vec4);
                RL.SetShaderValue(sh, L(sh, "_RimColor"), new Vector4(0.6f, 0.85f, 1, 0.7f), RC.ShaderUniformDataType.Vec4);
                RL.SetShaderValue(sh, L(sh, "_Glossiness"), 0.8f, RC.ShaderUniformDataType.Float);
                RL.SetShaderValue(sh, L(sh, "_RimPower"), 3f, RC.ShaderUniformDataType.Float);
                RL.SetShaderValue(sh, L(sh, "_BumpScale"), 0.35f, RC.ShaderUniformDataType.Float);
                RL.SetShaderValue(sh, L(sh, "_DetailStrength"), 1f, RC.ShaderUniformDataType.Float);
                // A sampler uniform takes the slot number, not the texture id, so each texture is
                // bound to a slot and that slot's number is sent.
                Rlgl.ActiveTextureSlot(0); Rlgl.EnableTexture(main); RL.SetShaderValue(sh, L(sh, "_MainTex"), 0, RC.ShaderUniformDataType.Int);
                Rlgl.ActiveTextureSlot(1); Rlgl.EnableTexture(bump); RL.SetShaderValue(sh, L(sh, "_BumpMap"), 1, RC.ShaderUniformDataType.Int);
                Rlgl.ActiveTextureSlot(2); Rlgl.EnableTexture(detail.Id); RL.SetShaderValue(sh, L(sh, "_DetailAlbedoMap"), 2, RC.ShaderUniformDataType.Int);
                Rlgl.EnableVertexArray(mesh.VaoId);
                // Indexed meshes draw three indices per triangle; a mesh without an index array
                // draws its vertices in order.
                if (mesh.Indices != null) Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
                else Rlgl.DrawVertexArray(0, mesh.VertexCount);
            }
            // Scale, then rotation, then translation: in another order the offset would itself be
            // rotated or scaled.
            Matrix4x4 Trs(Vector3 s, Quaternion r, Vector3 t) => Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(t);
            // The generated plane lies flat and faces up; -90 degrees about X turns its normal to
            // -Z, towards the camera at z = -7.
            var toCamera = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
            Rlgl.DisableBackfaceCulling();
            // The scale acts before the rotation, so the plane's X and Z sides, 20 and 34, become
            // width and height. At 19 units from the camera about 10 by 18 are visible, so the
            // panel fills the view.
            Draw(quad, unlit, Trs(new Vector3(20, 1, 34), toCamera, new Vector3(0, 0, 12)), backdrop.Id, flat.Id, false);
            Rlgl.EnableBackfaceCulling();
            Draw(box, lit, Trs(new Vector3(12, 0.4f, 12), Quaternion.Identity, new Vector3(0, -2.2f, 3)), sand.Id, flat.Id, false);
            var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathF.PI / 180f);
            Draw(body, lit, Trs(new Vector3(1.3f, 0.8f, 0.55f), spin, new Vector3(-0.6f, 0.4f, 0)), stripes.Id, scales.Id, false);
            Draw(box, lit, Trs(new Vector3(1.4f), Quaternion.CreateFromYawPitchRoll(0.6f, 0.17f, 0.09f), new Vector3(1.9f, -1.3f, 1.2f)), white.Id, flat.Id, false);
            Draw(pebble, lit, Trs(Vector3.One, Quaternion.Identity, new Vector3(-2, -1.45f, 1.5f)), white.Id, flat.Id, false);
            // The fin turns with the body and shows both faces. It and the sparkles come after the
            // opaque meshes, because they blend with the colour already there.
            Rlgl.DisableBackfaceCulling();
            // The right-hand quaternion applies first: the quad is stood up, then spun about the
            // vertical axis.
            Draw(quad, fin, Trs(new Vector3(1, 1, 1.2f), spin * toCamera, new Vector3(0.9f, 0.4f, 0)), glow.Id, flat.Id, true);
            // Additive blending gives the same sum in any order, so the sparkles need no sorting.
            Rlgl.SetBlendMode(RC.BlendMode.Additive);
            foreach (var p in particles) Draw(quad, unlit, Trs(new Vector3(0.2f), toCamera, p), glow.Id, flat.Id, true);
            Rlgl.SetBlendMode(RC.BlendMode.Alpha);
            // Puts back the state that raylib's batch expects; with the depth test left on, the
            // full-screen quads could be rejected.
            Rlgl.EnableBackfaceCulling(); Rlgl.EnableDepthMask(); Rlgl.EnableColorBlend(); Rlgl.DisableDepthTest();
            Rlgl.DisableVertexArray(); Rlgl.DisableShader(); Rlgl.ActiveTextureSlot(0);
            // The scene's textures are sampled next, so drawing into them has to end first.
            RL.EndTextureMode();

            // The full-screen passes: depth and normals, occlusion, composite with grading.
            var projParams = new Vector4(near, far, tan * aspect, tan);
            // The passes must overwrite their targets, not mix with last frame's content: nothing
            // clears those targets, and each quad covers its target fully.
            Rlgl.DisableColorBlend();
            Pass(dn, dnShader, scene.Color, W / 2, H / 2, () =>
            {
                // Registers an extra texture with the batch, which binds it when the quad is
                // flushed and then forgets it, so this is repeated every frame.
                Rlgl.SetUniformSampler(L(dnShader, "uDepth"), scene.Depth);
                RL.SetShaderValue(dnShader, L(dnShader, "uProj"), projParams, RC.ShaderUniformDataType.Vec4);
            });
            Pass(ao, aoShader, dn.Color, W / 2, H / 2, () =>
            {
                Rlgl.SetUniformSampler(L(aoShader, "uDepthNormals"), dn.Color);
                RL.SetShaderValue(aoShader, L(aoShader, "uProj"), projParams, RC.ShaderUniformDataType.Vec4);
                RL.SetShaderValue(aoShader, L(aoShader, "uParams"), new Vector4(0.5f, 1.2f, 0, 0), RC.ShaderUniformDataType.Vec4);
            });
            Pass(null, compShader, scene.Color, W, H, () =>
            {
                RL.SetShaderValue(compShader, L(compShader, "uFlags"), 3, RC.ShaderUniformDataType.Int);
                Rlgl.SetUniformSampler(L(compShader, "uAo"), ao.Color);
                // One texel of the half-size occlusion target: 2 / 540 = 1 / 270 across and 2 /
                // 960 = 1 / 480 down.
                RL.SetShaderValue(compShader, L(compShader, "uAoTexel"), new Vector4(2f / W, 2f / H, 1, 0), RC.ShaderUniformDataType.Vec4);
                RL.SetShaderValue(compShader, L(compShader, "uBalance"), new Vector4(1.02f, 1, 0.98f, 1.08f), RC.ShaderUniformDataType.Vec4);
                RL.SetShaderValue(compShader, L(compShader, "uLift"), new Vector4(0, 0, 0, 1.15f), RC.ShaderUniformDataType.Vec4);
                RL.SetShaderValue(compShader, L(compShader, "uGamma"), new Vector4(1, 1, 1, 0.35f), RC.ShaderUniformDataType.Vec4);
                RL.SetShaderValue(compShader, L(compShader, "uGain"), new Vector4(1, 1, 1, 0), RC.ShaderUniformDataType.Vec4);
            });
            Rlgl.EnableColorBlend();
            RL.EndDrawing();
            // EndDrawing swaps the buffers and waits for the target rate, so the frame is counted
            // only after that.
            stats?.Presented();
        }
        stats?.Write();
        RL.CloseWindow();
        return 0;
    }

    /// <summary>
    /// A render target's OpenGL ids, plus the same framebuffer and colour texture wrapped as Rt for
    /// BeginTextureMode. Depth stays 0 for a target made without it.
    /// </summary>
    private sealed class Fbo { public uint Id, Color, Depth; public RC.RenderTexture2D Rt; }

    private static unsafe Fbo Target(int w, int h, bool depth)
    {
        var f = new Fbo { Color = Rlgl.LoadTexture(null, w, h, RC.PixelFormat.UncompressedR8G8B8A8, 1), Id = Rlgl.LoadFramebuffer() };
        Rlgl.TextureParameters(f.Color, 0x2801, depth ? 0x2601 : 0x2600);
        Rlgl.TextureParameters(f.Color, 0x2800, depth ? 0x2601 : 0x2600);
        Rlgl.FramebufferAttach(f.Id, f.Color, RC.FramebufferAttachType.ColorChannel0, RC.FramebufferAttachTextureType.Texture2D, 0);
        if (depth)
        {
            // False asks for a texture instead of a renderbuffer, since the depth pass has to
            // sample it.
            f.Depth = Rlgl.LoadTextureDepth(w, h, false);
            Rlgl.FramebufferAttach(f.Id, f.Depth, RC.FramebufferAttachType.Depth, RC.FramebufferAttachTextureType.Texture2D, 0);
        }
        Rlgl.DisableFramebuffer();
        // BeginTextureMode takes the viewport and the 2D projection from this width and height.
        f.Rt = new RC.RenderTexture2D { Id = f.Id, Texture = new RC.Texture2D { Id = f.Color, Width = w, Height = h, Mipmaps = 1, Format = RC.PixelFormat.UncompressedR8G8B8A8 } };
        return f;
    }

    /// <summary>
    /// Draws one quad of w by h pixels through the shader, into dst or, when dst is null, into the
    /// window. The callback runs while the shader is bound and before the quad is flushed.
    /// </summary>
    private static void Pass(Fbo? dst, RC.Shader shader, uint src, int w, int h, Action uniforms)
    {
        if (dst is not null) RL.BeginTextureMode(dst.Rt);
        RL.BeginShaderMode(shader);
        // BeginShaderMode only tells the batch which shader to use later; setting a sampler needs
        // the program bound now.
        Rlgl.EnableShader(shader.Id);
        uniforms();
        Rlgl.SetTexture(src);
        Rlgl.Begin(RC.DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        // In raylib's 2D projection y = 0 is the top, while a target's texture starts at the
        // bottom, so v is flipped. The corners run counter-clockwise, as back-face culling is on.
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(0, 0);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(0, h);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(w, h);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(w, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Leaving shader mode flushes the batch, which is when the quad is really drawn.
        RL.EndShaderMode();
        if (dst is not null) RL.EndTextureMode();
    }

    /// <summary>
    /// Builds a texture by asking px for the red, green, blue and alpha of each pixel, row by row
    /// from y = 0.
    /// </summary>
    private static unsafe RC.Texture2D Tex(int w, int h, Func<int, int, (byte, byte, byte, byte)> px)
    {
        var data = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b, a) = px(x, y);
                // Four bytes per pixel: with w = 128, pixel (3, 2) starts at (2 * 128 + 3) * 4 =
                // 1036.
                int i = (y * w + x) * 4;
                data[i] = r; data[i + 1] = g; data[i + 2] = b; data[i + 3] = a;
            }
        // The array must not move while raylib reads it through the pointer. It is managed memory,
        // so the image is not to be unloaded through raylib.
        fixed (byte* p = data)
        {
            var img = new RC.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = RC.PixelFormat.UncompressedR8G8B8A8 };
            var t = RL.LoadTextureFromImage(img);
            // Trilinear filtering blends between mipmap levels, so they are generated before the
            // filter is set.
            RL.GenTextureMipmaps(ref t);
            RL.SetTextureFilter(t, RC.TextureFilter.Trilinear);
            return t;
        }
    }
}
