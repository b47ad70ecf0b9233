/*
 * Turns the renderer's cameras, meshes, particles and sky into raylib and OpenGL calls. A frame
 * runs BeginFrame, then for each camera BeginCamera, its draws and EndCamera. Mesh draws are only
 * queued, as instances grouped into batches; FlushMeshes sends them to the GPU before anything
 * else is drawn, so drawing order is kept. GPU copies of meshes, textures and targets hang on each
 * resource's BackendData with the version they were made from, and are remade when that version
 * changes. It all needs the window's GL context, from the constructor to Dispose.
 */
using System.Numerics;
using Ostravane.Desktop.Ui;
using Ostravane.Platform;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;
using GameTexture = Ostravane.Platform.Texture2D;
using GameMaterial = Ostravane.Platform.Material;
using GameMesh = Ostravane.Platform.Mesh;

namespace Ostravane.Desktop.Rendering;

/// <summary>
/// Draws the renderer model with raylib and our shaders. The game's world is left-handed; its
/// projection (see <see cref="Projection"/>) already maps camera +z to the OpenGL depth range, so the view
/// matrices go to raylib as they are (transposed into raylib's column order) and the picture is not mirrored.
/// Front faces of our meshes wind clockwise in the world, which comes out counter-clockwise on screen.
/// </summary>
public sealed unsafe class RaylibRenderBackend : IRenderBackend, IDisposable
{
    /// <summary>
    /// The first three share the world vertex shader and take their values per instance from
    /// FlushMeshes; sky and billboard are drawn through raylib's own mesh calls with their
    /// Material.
    /// </summary>
    readonly Program standard, unlit, water, sky, billboard;
    readonly GameMesh fullScreenQuad;
    readonly GameMesh billboardQuad;
    /// <summary>
    /// Scratch space for DrawBillboards; its length is the largest number of particles in one draw.
    /// </summary>
    readonly Matrix4x4[] instances = new Matrix4x4[4096];
    /// <summary>
    /// Free as a delegate made once, so passing it to Drain every frame allocates nothing.
    /// </summary>
    readonly Action<object> free;
    // Mesh draws wait here until something else must be drawn (sky, particles, canvases, the camera's
    // end); then their per-instance values go to the GPU in one upload and each batch is one draw.
    Instance[] pending = new Instance[1024];
    /// <summary>
    /// Kept in drawing order. New instances only ever join the last batch.
    /// </summary>
    Batch[] batches = new Batch[128];
    /// <summary>
    /// Both are zero after a flush; a batch's Start and Count refer to positions in pending below
    /// pendingCount.
    /// </summary>
    int pendingCount, batchCount;
    // One buffer per upload in a frame: refilling a buffer that an earlier draw of the frame still
    // reads would make a software GL finish that draw first.
    uint[] instanceBuffers = new uint[32];
    /// <summary>
    /// Size in bytes of the buffer at the same index of instanceBuffers; 0 where none has been made
    /// yet.
    /// </summary>
    int[] instanceBufferSizes = new int[32];
    /// <summary>
    /// Index of the next buffer to hand out in this frame.
    /// </summary>
    int instanceBuffersUsed;
    /// <summary>
    /// The id of raylib's built-in white texture. raylib owns it, so it must not be unloaded here.
    /// </summary>
    uint whiteTexture;
    int screenWidth, screenHeight;
    /// <summary>
    /// The kind whose blend, depth and culling settings are in force. Null means unknown and makes
    /// the next ApplyState set them all.
    /// </summary>
    ShaderKind? stateKind;
    Vector3 eye;
    /// <summary>
    /// Kept from BeginCamera because DrawBillboards is not given the view.
    /// </summary>
    Matrix4x4 worldToCamera;
    /// <summary>
    /// Whether BeginTextureMode is open, so that EndCamera closes it only for a camera that draws
    /// into a target.
    /// </summary>
    bool inTarget;

    public RaylibRenderBackend()
    {
        // Each constructor throws InvalidOperationException when its shader does not compile, so a
        // backend that exists has all five programs.
        standard = new Program(ShaderSources.WorldVertex, ShaderSources.StandardFragment);
        unlit = new Program(ShaderSources.WorldVertex, ShaderSources.UnlitFragment);
        water = new Program(ShaderSources.WorldVertex, ShaderSources.WaterFragment);
        sky = new Program(ShaderSources.SkyVertex, ShaderSources.SkyFragment);
        billboard = new Program(ShaderSources.BillboardVertex, ShaderSources.BillboardFragment, instanced: true);
        whiteTexture = Rlgl.GetTextureIdDefault();
        // Two units on each side, the extent of clip space from -1 to 1.
        fullScreenQuad = Meshes.Quad(2f, 2f);
        billboardQuad = Meshes.Quad(1f, 1f);
        free = Free;
        // Gives ScreenSize real values before the first BeginFrame.
        RefreshScreenSize();
    }

    /// <summary>Drawn with every camera after its geometry (world-space canvases).</summary>
    public bool PaintCanvases { get; set; } = true;

    public (int Width, int Height)? ScreenSize => (screenWidth, screenHeight);

    /// <summary>GPU draw calls of meshes, particles and the sky since the frame began (canvases' text and quads not counted).</summary>
    public int DrawCallsThisFrame { get; private set; }

    /// <summary>
    /// Each side is kept at 1 or more, so a window that reports 0 pixels still gives a size that
    /// can be divided by.
    /// </summary>
    public void RefreshScreenSize()
    {
        screenWidth = Math.Max(1, Raylib.GetRenderWidth());
        screenHeight = Math.Max(1, Raylib.GetRenderHeight());
    }

    /// <summary>
    /// Released resources are freed here, before the frame queues any draw that could use them.
    /// Resetting the buffer count lets the frame refill the previous frame's instance buffers from
    /// the first one on.
    /// </summary>
    public void BeginFrame()
    {
        RefreshScreenSize();
        RenderResources.Drain(free);
        DrawCallsThisFrame = 0;
        instanceBuffersUsed = 0;
    }

    public void BeginCamera(in CameraView view)
    {
        // Anything still waiting was queued for the viewport and matrices in force until now, so
        // it has to be drawn before they change.
        FlushMeshes();
        Rlgl.DrawRenderBatchActive();
        var target = view.Target;
        if (target != null)
        {
            // Comes before the viewport and matrices below, because BeginTextureMode sets its own.
            Raylib.BeginTextureMode(TargetOf(target));
            inTarget = true;
        }
        var (x, y, w, h) = view.Viewport;
        Rlgl.Viewport(x, y, w, h);
        // glClear ignores the viewport but obeys the scissor, so this keeps a camera's clear
        // inside its own rectangle.
        Rlgl.Scissor(x, y, w, h);
        Rlgl.EnableScissorTest();
        var camera = view.Camera;
        switch (camera.ClearFlags)
        {
            // A sky camera clears to its background colour too, along with depth. Flags not listed
            // in this switch clear nothing, leaving the picture and depth of earlier cameras in
            // place.
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                var bg = camera.BackgroundColor;
                Rlgl.ClearColor(ToByte(bg.X), ToByte(bg.Y), ToByte(bg.Z), ToByte(bg.W));
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.Depth:
                // glClear honours the colour mask: this clears depth alone.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
        // These two serve what raylib draws itself; the world programs get the combined matrix as
        // a uniform further down.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.WorldToCamera));
        worldToCamera = view.WorldToCamera;
        eye = camera.Transform.Position;
        // The depth settings below bypass ApplyState, so the remembered kind can no longer be
        // relied on.
        stateKind = null;
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Only these two programs get the stage globals; unlit is given just the combined matrix.
        // SetGlobals reads eye, which must be set by now.
        SetGlobals(standard, view.Time);
        SetGlobals(water, view.Time);
        // System.Numerics multiplies row vectors, so the view stands on the left and is applied
        // first; the transpose then suits the shaders' column vectors.
        var viewProjection = Matrix4x4.Transpose(view.WorldToCamera * view.Projection);
        Raylib.SetShaderValueMatrix(standard.Shader, standard.ViewProjection, viewProjection);
        Raylib.SetShaderValueMatrix(unlit.Shader, unlit.ViewProjection, viewProjection);
        Raylib.SetShaderValueMatrix(water.Shader, water.ViewProjection, viewProjection);
        // Makes the first batch of each program set its material values again for this camera.
        standard.LastMaterial = unlit.LastMaterial = water.LastMaterial = null;
    }

    /// <summary>
    /// Flushes the waiting meshes first to keep drawing order, then fills the view with depth
    /// testing and writing off, so the sky neither hides behind anything nor blocks what is drawn
    /// later.
    /// </summary>
    public void DrawSky(GameMaterial skyMaterial, in CameraView view)
    {
        FlushMeshes();
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        var p = sky;
        // The inverse of view times projection leads from clip space back to the world, which lets
        // the shader find where each pixel looks.
        Matrix4x4.Invert(view.WorldToCamera * view.Projection, out var clipToWorld);
        Raylib.SetShaderValueMatrix(p.Shader, p.ClipToWorld, Matrix4x4.Transpose(clipToWorld));
        p.SetVector3(p.Eye3, eye);
        p.SetVector(p.SkyTop, skyMaterial.GetColor("_SkyTop"));
        p.SetVector(p.SkyHorizon, skyMaterial.GetColor("_SkyHorizon"));
        p.SetVector(p.SkyBottom, skyMaterial.GetColor("_SkyBottom"));
        var texture = skyMaterial.GetTexture(RenderSettings.SkyTextureName);
        p.SetInt(p.Textured, texture != null ? 1 : 0);
        p.Material.Maps[0].Texture = texture != null ? Resolve(texture) : White;
        Raylib.DrawMesh(GpuMesh(fullScreenQuad), p.Material, Matrix4x4.Identity);
        DrawCallsThisFrame++;
        // Blending, culling and depth were set by hand above, so the next ApplyState must not skip
        // its work.
        stateKind = null;
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Queues one instance and draws nothing yet. The texture and the mesh's vertex array are
    /// settled here, uploading them if needed, while material values are read only at the flush.
    /// Sky materials and meshes without indices are ignored.
    /// </summary>
    public void DrawMesh(GameMesh mesh, GameMaterial material, in Matrix4x4 localToWorld, MaterialPropertyBlock? overrides, MaterialPropertyBlock? instance, object? mainTexture = null)
    {
        var kind = material.Kind;
        if (kind == ShaderKind.Sky || mesh.IndexCount == 0) return;
        // The later source wins: the material's colour, then overrides, then instance. With red in
        // overrides and blue in instance, the mesh is blue.
        var color = material.Color;
        if (overrides != null && overrides.TryGetVector(GameMaterial.ColorName, out var oc)) color = oc;
        if (instance != null && instance.TryGetVector(GameMaterial.ColorName, out var ic)) color = ic;
        // Scale goes in x and y, offset in z and w. Unlike the colour, only overrides can replace
        // it; instance is not asked.
        var rect = new Vector4(material.MainTextureScale, material.MainTextureOffset.X, material.MainTextureOffset.Y);
        if (overrides != null && overrides.TryGetVector(RenderView.MainTextureRectName, out var r)) rect = r;

        uint texture;
        // NoTexture is a marker compared by reference and forces white even when the material has
        // a picture. A texture passed in beats the blocks and the material; otherwise instance,
        // overrides and material are tried in that order, with white last.
        if (mainTexture == RenderView.NoTexture) texture = whiteTexture;
        else if (mainTexture is Texture t) texture = Resolve(t).Id;
        else
        {
            var own = instance?.GetTexture(GameMaterial.MainTextureName) ?? overrides?.GetTexture(GameMaterial.MainTextureName) ?? material.MainTexture;
            texture = own != null ? Resolve(own).Id : whiteTexture;
        }

        // The same mesh, material and texture as the draw before: one more instance of its batch.
        if (batchCount == 0 || !batches[batchCount - 1].Takes(mesh, material, texture))
        {
            if (batchCount == batches.Length) Array.Resize(ref batches, batchCount * 2);
            var gpu = GpuMesh(mesh);
            // A batch covers a run of neighbouring instances. Draws of A, A, B, A make three
            // batches with Start 0, 2 and 3 and Count 2, 1 and 1; the last A opens a new batch
            // because joining the first would change the drawing order.
            batches[batchCount++] = new Batch
            {
                Mesh = mesh, Material = material, Texture = texture, Vao = gpu.VaoId, Indices = mesh.IndexCount,
                Start = pendingCount, Count = 0,
            };
        }
        if (pendingCount == pending.Length) Array.Resize(ref pending, pendingCount * 2);
        ref readonly var m = ref localToWorld;
        // The rows of the placement as the shader's column-vector transform (an affine matrix has 0 0 0 1 left over).
        pending[pendingCount++] = new Instance
        {
            X = new Vector4(m.M11, m.M21, m.M31, m.M41),
            Y = new Vector4(m.M12, m.M22, m.M32, m.M42),
            Z = new Vector4(m.M13, m.M23, m.M33, m.M43),
            Color = color,
            Flash = Lookup(GameMaterial.InstanceColorName, material, overrides, instance),
            UvRect = rect,
        };
        // The new instance always belongs to the last batch, whether that was just opened or
        // already there.
        batches[batchCount - 1].Count++;
    }

    /// <summary>Draws the waiting mesh batches: one upload of their instances, one instanced draw each.</summary>
    void FlushMeshes()
    {
        // Lets callers flush whenever order matters, at no cost when nothing waits.
        if (batchCount == 0) return;
        // Draws what raylib has collected itself, which was asked for before these meshes and must
        // land under them.
        Rlgl.DrawRenderBatchActive();
        // One buffer holds the instances of all batches. An instance is six Vector4 values, 96
        // bytes, so 3 instances take 288.
        uint buffer = InstanceBuffer(pendingCount * sizeof(Instance));
        fixed (Instance* data = pending) Rlgl.UpdateVertexBuffer(buffer, data, pendingCount * sizeof(Instance), 0);
        for (int b = 0; b < batchCount; b++)
        {
            ref var batch = ref batches[b];
            var material = batch.Material;
            var kind = material.Kind;
            // Called for each batch, since neighbouring batches may differ in kind; it returns at
            // once when the kind stays the same.
            ApplyState(kind);
            var p = kind switch
            {
                ShaderKind.Standard or ShaderKind.StandardTransparent => standard,
                ShaderKind.Water => water,
                _ => unlit,
            };
            Rlgl.EnableShader(p.Shader.Id);
            uint lightMap = 0;
            // Only the standard program reads a light map. It is looked up for every batch,
            // outside the material check below, because the texture has to be bound each time.
            if (p == standard)
            {
                var lm = material.GetTexture(GameMaterial.LightMapName);
                if (lm != null) lightMap = Resolve(lm).Id;
            }
            // Uniforms stay in a program between draws, so they are set only when the material
            // differs or its version has moved on since they were last set.
            if (!ReferenceEquals(p.LastMaterial, material) || p.LastMaterialVersion != material.Version)
            {
                p.LastMaterial = material;
                p.LastMaterialVersion = material.Version;
                p.SetInt(p.Blended, material.IsTransparent ? 1 : 0);
                if (p == standard)
                {
                    p.SetInt(p.LightMapped, lightMap != 0 ? 1 : 0);
                    p.SetInt(p.Emissive, material.IsKeywordEnabled(GameMaterial.EmissionKeyword) ? 1 : 0);
                    p.SetFloat(p.AlphaEmis, material.GetFloat(GameMaterial.AlphaEmisName));
                }
            }
            // Unit 1 gets white when there is no light map, so its sampler has a texture to read.
            // Unit 0 comes last and stays the active one.
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(lightMap != 0 ? lightMap : whiteTexture);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(batch.Texture);
            // raylib returns false where vertex arrays are not supported; the batch is then left
            // out.
            if (!Rlgl.EnableVertexArray(batch.Vao)) continue;
            Rlgl.EnableVertexBuffer(buffer);
            // The batch's first instance is reached by a byte offset: Start 2 begins at 192. Each
            // attribute adds 16 bytes more, so the colour, the fourth, is read from 240.
            int offset = batch.Start * sizeof(Instance);
            // The vertex array remembers these settings from its last draw, but the buffer and
            // offset change with every flush and batch, so they are set each time.
            for (int a = 0; a < InstanceAttributes; a++)
            {
                uint location = (uint)(FirstInstanceAttribute + a);
                Rlgl.SetVertexAttribute(location, 4, GlFloat, false, sizeof(Instance), offset + a * 16);
                Rlgl.EnableVertexAttribute(location);
                // A divisor of 1 moves the attribute on once per instance instead of once per
                // vertex.
                Rlgl.SetVertexAttributeDivisor(location, 1);
            }
            // The null pointer means the indices come from the index buffer tied to the mesh's
            // vertex array.
            Rlgl.DrawVertexArrayElementsInstanced(0, batch.Indices, null, batch.Count);
            DrawCallsThisFrame++;
        }
        // Unbinds everything and ends with unit 0 active, so raylib's own drawing does not pick up
        // this mesh or its textures.
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        batchCount = 0;
        pendingCount = 0;
    }

    /// <summary>
    /// Hands out the next unused buffer of the frame, made or enlarged to hold at least the given
    /// bytes. Each index is given out once per frame, until BeginFrame starts over.
    /// </summary>
    uint InstanceBuffer(int bytes)
    {
        int i = instanceBuffersUsed++;
        if (i == instanceBuffers.Length)
        {
            Array.Resize(ref instanceBuffers, i * 2);
            Array.Resize(ref instanceBufferSizes, i * 2);
        }
        if (instanceBufferSizes[i] < bytes)
        {
            // Only an earlier frame's draws used this buffer, since its index has just been handed
            // out for the first time in this frame.
            if (instanceBuffers[i] != 0) Rlgl.UnloadVertexBuffer(instanceBuffers[i]);
            // Takes the largest of the need, twice the old size and 256 instances (24,576 bytes).
            // An old size of 24,576 and a need of 30,000 give 49,152, so slowly growing scenes
            // seldom reallocate.
            int size = Math.Max(bytes, Math.Max(instanceBufferSizes[i] * 2, 256 * sizeof(Instance)));
            instanceBuffers[i] = Rlgl.LoadVertexBuffer(null, size, true);
            instanceBufferSizes[i] = size;
        }
        return instanceBuffers[i];
    }

    /// <summary>
    /// Draws particles at once rather than queueing them, after the meshes that were asked for
    /// earlier. The texture passed in goes before the material's own, and with neither the shader
    /// is told to do without.
    /// </summary>
    public void DrawBillboards(ReadOnlySpan<Billboard> items, GameMaterial material, Texture? texture)
    {
        if (items.Length == 0) return;
        FlushMeshes();
        // Any kind but Additive is drawn as plain transparency, so particles test depth without
        // writing it.
        ApplyState(material.Kind == ShaderKind.Additive ? ShaderKind.Additive : ShaderKind.UnlitTransparent);
        var p = billboard;
        // The rows of the inverted view matrix are the camera's axes in the world: the first
        // points right, the second up. The shader needs them to turn each quad towards the viewer.
        Matrix4x4.Invert(worldToCamera, out var cameraToWorld);
        p.SetVector3(p.CamRight, new Vector3(cameraToWorld.M11, cameraToWorld.M12, cameraToWorld.M13));
        p.SetVector3(p.CamUp, new Vector3(cameraToWorld.M21, cameraToWorld.M22, cameraToWorld.M23));
        p.SetVector(p.Color, material.Color);
        var tex = texture ?? material.MainTexture;
        p.SetInt(p.Textured, tex != null ? 1 : 0);
        p.Material.Maps[0].Texture = tex != null ? Resolve(tex) : White;
        var gpu = GpuMesh(billboardQuad);
        // Goes through the particles in runs of at most 4096: 10,000 become draws of 4096, 4096
        // and 1808. The scratch array is refilled for each run.
        for (int start = 0; start < items.Length; start += instances.Length)
        {
            int n = Math.Min(instances.Length, items.Length - start);
            for (int i = 0; i < n; i++)
            {
                ref readonly var b = ref items[start + i];
                // Column 0: position and size; column 1: colour (see the billboard shader).
                instances[i] = new Matrix4x4(
                    b.Position.X, b.Color.X, 0, 0,
                    b.Position.Y, b.Color.Y, 0, 0,
                    b.Position.Z, b.Color.Z, 0, 0,
                    b.Size, b.Color.W, 0, 0);
            }
            fixed (Matrix4x4* ptr = instances) Raylib.DrawMeshInstanced(gpu, p.Material, ptr, n);
            DrawCallsThisFrame++;
        }
    }

    /// <summary>
    /// Draws what still waits, paints the canvases over it, then puts back the settings and
    /// viewport that drawing to the window expects.
    /// </summary>
    public void EndCamera(in CameraView view)
    {
        FlushMeshes();
        if (PaintCanvases)
        {
            // Canvases are blended and tested against the depth of the meshes just flushed, but
            // write no depth.
            ApplyState(ShaderKind.UnlitTransparent);
            CanvasPainter.Paint(view.Camera);
        }
        // Canvas quads may still sit in raylib's batch; they must be drawn before the settings
        // below change and the target is closed.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        // glClear obeys the depth mask as well, so the next camera could not clear depth if this
        // stayed off.
        Rlgl.EnableDepthMask();
        Rlgl.DisableScissorTest();
        stateKind = null;
        if (inTarget)
        {
            Raylib.EndTextureMode();
            inTarget = false;
        }
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);
    }

    /// <summary>
    /// Nothing is left to do, because EndCamera has already flushed the camera's draws.
    /// </summary>
    public void EndFrame() { }

    // ---- state ----

    void ApplyState(ShaderKind kind)
    {
        // Holds only while the settings are changed here; code that sets them directly must reset
        // stateKind to null.
        if (stateKind == kind) return;
        // Quads raylib has collected so far were meant for the old settings, so they are drawn
        // before the switch.
        Rlgl.DrawRenderBatchActive();
        stateKind = kind;
        switch (kind)
        {
            // Solid kinds write depth and hide back faces, so their order among themselves matters
            // little.
            case ShaderKind.Standard:
            case ShaderKind.Unlit:
                Rlgl.SetBlendMode(BlendMode.Alpha);
                Rlgl.EnableDepthTest();
                Rlgl.EnableDepthMask();
                Rlgl.EnableBackfaceCulling();
                break;
            // Adds light to what is behind it. Depth is tested but not written, so overlapping
            // glows add up instead of cutting each other off.
            case ShaderKind.Additive:
                Rlgl.SetBlendMode(BlendMode.Additive);
                Rlgl.EnableDepthTest();
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                break;
            // Water and the transparent kinds: hidden by solid things in front, shown from both
            // sides, and without writing depth, so what is drawn later behind them still appears.
            default:
                Rlgl.SetBlendMode(BlendMode.Alpha);
                Rlgl.EnableDepthTest();
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                break;
        }
    }

    /// <summary>
    /// Copies the game-wide shader values into one program, with a default for most of those the
    /// game has not set. A uniform the program lacks has location -1 and is skipped by the setters,
    /// so one list serves both programs.
    /// </summary>
    void SetGlobals(Program p, float time)
    {
        p.SetVector(p.SectionPoint, ShaderGlobals.GetVector("_SectionPoint"));
        // Without a hologram the whole stage shows.
        p.SetFloat(p.Radius, ShaderGlobals.HasFloat("_Radius") ? ShaderGlobals.GetFloat("_Radius") : 1e9f);
        p.SetFloat(p.MaxRadius, ShaderGlobals.HasFloat("_MaxRadius") ? ShaderGlobals.GetFloat("_MaxRadius") : 1e9f);
        p.SetVector(p.ColorFade, ShaderGlobals.HasVector("_ColorFade") ? ShaderGlobals.GetVector("_ColorFade") : new Vector4(40 / 255f, 132 / 255f, 213 / 255f, 1));
        // The defaults are the game's start values: white ambient, blue lights, both at power 2.
        p.SetVector(p.ColorAmbient, ShaderGlobals.HasVector("_ColorAmbient") ? ShaderGlobals.GetVector("_ColorAmbient") : Vector4.One);
        p.SetVector(p.ColorLights, ShaderGlobals.HasVector("_ColorLights") ? ShaderGlobals.GetVector("_ColorLights") : new Vector4(0, 0, 1, 1));
        p.SetFloat(p.SpotLightsPower, ShaderGlobals.HasFloat("_SpotLightsPower") ? ShaderGlobals.GetFloat("_SpotLightsPower") : 2f);
        p.SetFloat(p.EnvLightsPower, ShaderGlobals.HasFloat("_EnvLightsPower") ? ShaderGlobals.GetFloat("_EnvLightsPower") : 2f);
        // When unset, the level lies a billion units down, far below any stage.
        p.SetFloat(p.WaterLevel, ShaderGlobals.HasFloat("_WaterLevel") ? ShaderGlobals.GetFloat("_WaterLevel") : -1e9f);
        p.SetFloat(p.WaterXSpeed, ShaderGlobals.GetFloat("_WaterXSpeed"));
        p.SetFloat(p.WaterYSpeed, ShaderGlobals.GetFloat("_WaterYSpeed"));
        p.SetFloat(p.Time, time);
        p.SetVector3(p.Eye3, eye);
    }

    /// <summary>
    /// Finds a vector in the same order as the colour in DrawMesh: instance, then overrides, then
    /// material. Found nowhere, it is zero.
    /// </summary>
    static Vector4 Lookup(string name, GameMaterial material, MaterialPropertyBlock? overrides, MaterialPropertyBlock? instance)
    {
        if (instance != null && instance.TryGetVector(name, out var v)) return v;
        if (overrides != null && overrides.TryGetVector(name, out v)) return v;
        return material.TryGetVector(name, out v) ? v : Vector4.Zero;
    }

    // ---- resources ----

    RlTexture White => new() { Id = whiteTexture, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>The GPU texture of a picture or render target, for the canvas painter.</summary>
    internal RlTexture TextureFor(Texture texture) => Resolve(texture);

    /// <summary>
    /// Returns the GPU texture for either kind of picture, creating it on first use; null or any
    /// other type gives white.
    /// </summary>
    RlTexture Resolve(Texture texture)
    {
        switch (texture)
        {
            case RenderTarget rt: return TargetOf(rt).Texture;
            case GameTexture t2: return TextureOf(t2);
            default: return White;
        }
    }

    /// <summary>
    /// Returns the cached target while its version matches. A changed version unloads the old one
    /// and makes a new one at the current size, so what was drawn in it is lost.
    /// </summary>
    RenderTexture2D TargetOf(RenderTarget target)
    {
        if (target.BackendData is GpuTarget g && g.Version == target.Version) return g.Target;
        if (target.BackendData is GpuTarget old) Raylib.UnloadRenderTexture(old.Target);
        var rt = Raylib.LoadRenderTexture(target.Width, target.Height);
        Raylib.SetTextureFilter(rt.Texture, target.Filter == Platform.TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        target.BackendData = new GpuTarget { Target = rt, Version = target.Version };
        return rt;
    }

    /// <summary>
    /// Returns the cached texture while its version matches; otherwise loads it from the content
    /// file or, without a content path, from the pixels in memory.
    /// </summary>
    RlTexture TextureOf(GameTexture texture)
    {
        if (texture.BackendData is GpuTexture g && g.Version == texture.Version) return g.Texture;
        if (texture.BackendData is GpuTexture old) Raylib.UnloadTexture(old.Texture);
        RlTexture tex;
        if (texture.ContentPath != null)
        {
            var path = Content.PathOf(texture.ContentPath);
            if (path == null || !File.Exists(path))
            {
                Log.Warning($"texture {texture.ContentPath} is missing from the content folder; drawing it white");
                // Remembered under this version, so the file is looked for and the warning logged
                // once rather than at every draw. Borrowed tells Free to leave raylib's white
                // texture alone.
                texture.BackendData = new GpuTexture { Texture = White, Version = texture.Version, Borrowed = true };
                return White;
            }
            var image = Raylib.LoadImage(path);
            // Pictures are stored top row first; GPU textures here keep the bottom row at v = 0.
            Raylib.ImageFlipVertical(ref image);
            tex = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            // Reports the size the file turned out to have back to the texture.
            texture.SetLoadedSize(tex.Width, tex.Height);
        }
        else
        {
            // Pixels must hold four bytes each, red first, with the bottom row first, as nothing
            // is flipped here. The array is pinned only during the upload, and the image is not
            // unloaded because its data belongs to the managed array.
            fixed (byte* data = texture.Pixels)
            {
                var image = new Raylib_cs.Image { Data = data, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = Raylib.LoadTextureFromImage(image);
            }
        }
        Raylib.SetTextureFilter(tex, texture.Filter == Platform.TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        texture.BackendData = new GpuTexture { Texture = tex, Version = texture.Version };
        return tex;
    }

    /// <summary>
    /// Returns the uploaded mesh, uploading it on first use and again whenever its version has
    /// changed.
    /// </summary>
    Raylib_cs.Mesh GpuMesh(GameMesh mesh)
    {
        if (mesh.BackendData is GpuMeshData g)
        {
            if (g.Version == mesh.Version) return g.Mesh;
            // Rebuilt meshes (line bands every frame) keep their holder, so redrawing them allocates nothing.
            Raylib.UnloadMesh(g.Mesh);
            g.Mesh = Upload(mesh);
            g.Version = mesh.Version;
            return g.Mesh;
        }
        var m = Upload(mesh);
        mesh.BackendData = new GpuMeshData { Mesh = m, Version = mesh.Version };
        return m;
    }

    /// <summary>
    /// Copies the mesh into memory from raylib's allocator, because UnloadMesh later frees these
    /// arrays itself and could not free managed ones. Normals, texture coordinates and colours must
    /// be as long as the vertices.
    /// </summary>
    static Raylib_cs.Mesh Upload(GameMesh source)
    {
        int vc = Math.Max(source.VertexCount, 1);
        int ic = source.IndexCount;
        var m = new Raylib_cs.Mesh { VertexCount = source.VertexCount, TriangleCount = ic / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(vc * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(vc * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(vc * 2 * sizeof(float)));
        m.Colors = (byte*)Raylib.MemAlloc((uint)(vc * 4));
        // Room for at least one triangle, as vc leaves room for one vertex, so an empty mesh still
        // gets real allocations.
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(Math.Max(ic, 3) * sizeof(ushort)));
        var v = source.Vertices; var n = source.Normals; var uv = source.Uv; var c = source.Colors; var t = source.Triangles;
        for (int i = 0; i < source.VertexCount; i++)
        {
            m.Vertices[i * 3] = v[i].X; m.Vertices[i * 3 + 1] = v[i].Y; m.Vertices[i * 3 + 2] = v[i].Z;
            m.Normals[i * 3] = n[i].X; m.Normals[i * 3 + 1] = n[i].Y; m.Normals[i * 3 + 2] = n[i].Z;
            m.TexCoords[i * 2] = uv[i].X; m.TexCoords[i * 2 + 1] = uv[i].Y;
            m.Colors[i * 4] = ToByte(c[i].X); m.Colors[i * 4 + 1] = ToByte(c[i].Y); m.Colors[i * 4 + 2] = ToByte(c[i].Z); m.Colors[i * 4 + 3] = ToByte(c[i].W);
        }
        // Indices are 16 bits wide, so a mesh may have at most 65,536 vertices.
        for (int i = 0; i < ic; i++) m.Indices[i] = (ushort)t[i];
        // Fills in the vertex array and buffer ids, hence the ref. False asks for static buffers:
        // a changed mesh is uploaded anew, not updated in place.
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>
    /// Receives the holders once kept in BackendData, by way of RenderResources.Drain. A borrowed
    /// texture matches no case, so nothing is unloaded for it.
    /// </summary>
    void Free(object data)
    {
        switch (data)
        {
            case GpuMeshData m: Raylib.UnloadMesh(m.Mesh); break;
            case GpuTexture t when !t.Borrowed: Raylib.UnloadTexture(t.Texture); break;
            case GpuTarget r: Raylib.UnloadRenderTexture(r.Target); break;
        }
    }

    /// <summary>
    /// Adding 0.5 rounds to the nearest step: 0.5 gives 128. Values out of range are clamped: 1.2
    /// comes to 306 and ends as 255.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>
    /// Has to run while the window is still open, since these calls delete GL objects.
    /// </summary>
    public void Dispose()
    {
        RenderResources.Drain(free);
        for (int i = 0; i < instanceBuffers.Length; i++)
            if (instanceBuffers[i] != 0) Rlgl.UnloadVertexBuffer(instanceBuffers[i]);
        standard.Dispose(); unlit.Dispose(); water.Dispose(); sky.Dispose(); billboard.Dispose();
    }

    /// <summary>Where the per-instance values start in the world programs (see <see cref="ShaderSources.WorldVertex"/>).</summary>
    const int FirstInstanceAttribute = 10, InstanceAttributes = 6;
    /// <summary>
    /// OpenGL's code for 32-bit float components.
    /// </summary>
    const int GlFloat = 0x1406;

    /// <summary>One mesh draw's own values, as the world vertex shader reads them per instance.</summary>
    struct Instance
    {
        /// <summary>
        /// The order of the fields is the order of the shader's attributes, from location 10 to 15
        /// at 16 bytes each. Moving or adding a field means changing the vertex shader and
        /// InstanceAttributes too.
        /// </summary>
        public Vector4 X, Y, Z;
        public Vector4 Color;
        public Vector4 Flash;
        public Vector4 UvRect;
    }

    /// <summary>Draws of one mesh with one material and texture, next to each other in drawing order.</summary>
    struct Batch
    {
        public GameMesh Mesh;
        public GameMaterial Material;
        public uint Texture, Vao;
        /// <summary>
        /// Start and Count select the batch's run in pending; Indices is the mesh's index count
        /// when the batch was opened.
        /// </summary>
        public int Indices, Start, Count;

        /// <summary>
        /// Compares mesh and material by reference, so equal copies do not share a batch. The index
        /// count is checked too, so a mesh rebuilt to another length starts a new one.
        /// </summary>
        public readonly bool Takes(GameMesh mesh, GameMaterial material, uint texture) =>
            ReferenceEquals(Mesh, mesh) && ReferenceEquals(Material, material) && Texture == texture && Indices == mesh.IndexCount;
    }

    sealed class GpuMeshData { public Raylib_cs.Mesh Mesh; public int Version; }
    /// <summary>
    /// Borrowed marks a texture that raylib owns, which Free must not unload.
    /// </summary>
    sealed class GpuTexture { public RlTexture Texture; public int Version; public bool Borrowed; }
    sealed class GpuTarget { public RenderTexture2D Target; public int Version; }

    /// <summary>One shader program with its uniform locations looked up once.</summary>
    sealed class Program : IDisposable
    {
        public readonly Shader Shader;
        /// <summary>
        /// Used by the sky and billboard draws, which raylib makes from a material; the world
        /// programs are bound directly in FlushMeshes.
        /// </summary>
        public Raylib_cs.Material Material;
        /// <summary>
        /// Uniform locations, -1 for those this program does not have, since all programs look up
        /// the same names.
        /// </summary>
        public readonly int Color, Blended, LightMapped, Emissive, AlphaEmis;
        public readonly int SectionPoint, Radius, MaxRadius, ColorFade, ColorAmbient, ColorLights, SpotLightsPower, EnvLightsPower;
        public readonly int WaterLevel, WaterXSpeed, WaterYSpeed, Time, Eye3;
        public readonly int ClipToWorld, SkyTop, SkyHorizon, SkyBottom, Textured, CamRight, CamUp, ViewProjection;
        /// <summary>The material whose values the program holds now, so a run of its batches sets them once.</summary>
        public GameMaterial? LastMaterial;
        /// <summary>
        /// The material's version when its values were set; a different one means it was changed
        /// since.
        /// </summary>
        public int LastMaterialVersion;

        public Program(string vertex, string fragment, bool instanced = false)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            // raylib falls back to its default shader when compiling fails, so getting that id
            // counts as a failure as well as 0.
            if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault())
                throw new InvalidOperationException("a shader did not compile; see the raylib lines above");
            Shader.Locs[(int)ShaderLocationIndex.MapDiffuse] = Raylib.GetShaderLocation(Shader, "texture0");
            Shader.Locs[(int)ShaderLocationIndex.MapSpecular] = Raylib.GetShaderLocation(Shader, "texture1");
            // Our colour uniform is set per draw; raylib would overwrite colDiffuse from the material map.
            Shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = -1;
            // DrawMeshInstanced sends the instance matrices to the location in this slot, so it
            // must name the per-instance attribute rather than a uniform.
            if (instanced) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = Shader;
            int L(string name) => Raylib.GetShaderLocation(Shader, name);
            Color = L("colDiffuse"); Blended = L("blended");
            LightMapped = L("lightMapped"); Emissive = L("emissive"); AlphaEmis = L("_AlphaEmis");
            SectionPoint = L("_SectionPoint"); Radius = L("_Radius"); MaxRadius = L("_MaxRadius"); ColorFade = L("_ColorFade");
            ColorAmbient = L("_ColorAmbient"); ColorLights = L("_ColorLights"); SpotLightsPower = L("_SpotLightsPower"); EnvLightsPower = L("_EnvLightsPower");
            WaterLevel = L("_WaterLevel"); WaterXSpeed = L("_WaterXSpeed"); WaterYSpeed = L("_WaterYSpeed"); Time = L("time"); Eye3 = L("eye");
            ClipToWorld = L("clipToWorld"); SkyTop = L("skyTop"); SkyHorizon = L("skyHorizon"); SkyBottom = L("skyBottom"); Textured = L("textured");
            CamRight = L("camRight"); CamUp = L("camUp"); ViewProjection = L("viewProj");
            // A sampler uniform holds a texture unit number: 0 for the picture, 1 for the light
            // map, as FlushMeshes binds them. Programs keep their uniforms, so once is enough.
            int sampler0 = L("texture0"), sampler1 = L("texture1");
            SetInt(sampler0, 0);
            SetInt(sampler1, 1);
        }

        /// <summary>
        /// Like the other setters, does nothing for a negative location, so callers need not know
        /// which uniforms a program has.
        /// </summary>
        public void SetVector(int loc, Vector4 v)
        {
            if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec4);
        }

        public void SetVector3(int loc, Vector3 v)
        {
            if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
        }

        public void SetFloat(int loc, float v)
        {
            if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float);
        }

        public void SetInt(int loc, int v)
        {
            if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Int);
        }

        public void Dispose()
        {
            // The material's maps point at textures we own elsewhere; free only the program.
            Raylib.UnloadShader(Shader);
        }
    }
}
