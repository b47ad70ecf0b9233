/*
 * Paints world-space UI panels for one camera as textured quads sent through Raylib's
 * immediate-mode layer. Paint is the way in: it readies the font and text shader, has Collect fill
 * and sort the static list of canvases, then hands each graphic to DrawImage, DrawRaw or DrawText.
 * Those compute corners in the graphic's own plane and transform them on the CPU before queuing
 * them, between a Begin and an End that fix the texture. The list, font and shader are static and
 * shared by all cameras, so calls must not overlap and need a live graphics context.
 */
using System.Numerics;
using Ostravane.Desktop.Rendering;
using Ostravane.Platform;
using Raylib_cs;
using GameImage = Ostravane.Platform.Image;

namespace Ostravane.Desktop.Ui;

/// <summary>
/// Draws the world-space canvases seen by a camera, inside the renderer's 3D pass of that camera: each
/// graphic as quads at its transform, panels far to near and graphics in hierarchy order, with depth
/// test on and depth writes off so a panel's layers never fight each other.
/// </summary>
public static unsafe class CanvasPainter
{
    // Strike-through sits about half an x-height up; bold is drawn twice, nudged sideways.
    const float StrikeY = 0.28f, StrikeThickness = 0.06f, BoldOffset = 0.035f;
    // Icons fill one em from a little below the baseline.
    const float IconBottom = -0.18f, IconHeight = 1f;
    /// <summary>
    /// BeginQuads reserves room for this many quads, 4 * 256 = 1024 vertices, and the text loops
    /// close their group and open another once their count reaches it.
    /// </summary>
    const int QuadsPerBatch = 256;

    static readonly List<Canvas> visible = new();
    /// <summary>
    /// Squared distance from the eye to the canvas at the same index in visible. Collect fills it
    /// and must move both together; entries past visible.Count are stale.
    /// </summary>
    static float[] distances = new float[16];
    static UiFont? font;
    /// <summary>
    /// Set before loading starts, so a font or shader that fails is not tried again on every frame.
    /// </summary>
    static bool fontTried;
    /// <summary>
    /// The world painted last; the mouse pointer is looked at again only when a different world
    /// comes along.
    /// </summary>
    static World? mouseWorld;
    static Shader sdf;
    static bool sdfReady;

    /// <summary>Called by the renderer once per camera, after the camera's geometry, with the camera's 3D mode active.</summary>
    public static void Paint(Camera camera)
    {
        var world = camera.GameObject.World;
        var set = world.TryService<CanvasSet>();
        // Leaving before Prepare means no font or shader is loaded until a world actually has a
        // canvas.
        if (set == null || set.Canvases.Count == 0) return;
        Prepare();
        if (mouseWorld != world)
        {
            mouseWorld = world;
            RaylibMousePointer.InstallIfNeeded(world);
        }
        Collect(camera, set.Canvases);
        if (visible.Count == 0) return;

        // Geometry queued so far must be drawn under the state it was queued for. The switches
        // below act on the graphics device at once, so without this flush they would also apply to
        // those earlier vertices.
        Rlgl.DrawRenderBatchActive();
        // With culling off a panel also shows from behind, mirrored.
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        // Null when there is no render world or it uses another backend. Images then come out as
        // plain coloured shapes and icons are left out, while letters still draw because their
        // atlas belongs to the font.
        var backend = world.TryService<RenderWorld>()?.Backend as RaylibRenderBackend;
        for (int i = 0; i < visible.Count; i++)
        {
            var canvas = visible[i];
            canvas.Prepare(force: true);
            var graphics = canvas.Graphics;
            for (int k = 0; k < graphics.Count; k++)
            {
                // Hierarchy order decides what covers what, since nothing here writes depth. A
                // graphic of another kind is passed over.
                switch (graphics[k])
                {
                    case GameImage image: DrawImage(image, backend); break;
                    case RawImage raw: DrawRaw(raw, backend); break;
                    case Text text: DrawText(text, backend); break;
                }
            }
        }
        // The queued quads have to reach the device while depth writes are still off; enabling the
        // mask first would let them write depth.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        // Keeps the static list from holding on to canvases after the call.
        visible.Clear();
    }

    static void Prepare()
    {
        if (!fontTried)
        {
            fontTried = true;
            font = UiFont.Load();
            if (font != null) FontMetrics.Current = font.Metrics;
            sdf = Raylib.LoadShaderFromMemory(SdfVertex, SdfFragment);
            sdfReady = Raylib.IsShaderValid(sdf);
            if (!sdfReady) Log.Error("the UI text shader did not compile; texts are drawn without smoothing");
        }
        font?.Refresh();
    }

    /// <summary>The canvases this camera sees, sorted by sorting order, then far to near.</summary>
    static void Collect(Camera camera, IReadOnlyList<Canvas> canvases)
    {
        visible.Clear();
        var eye = camera.Transform.Position;
        var mask = camera.CullingMask;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsActiveAndEnabled && mask.Contains(c.GameObject.Layer)) visible.Add(c);
        }
        if (distances.Length < visible.Count) distances = new float[visible.Count * 2];
        for (int i = 0; i < visible.Count; i++) distances[i] = Vector3.DistanceSquared(eye, visible[i].Transform.Position);
        // Insertion sort in place: no allocation, and canvases that tie keep their order from the
        // set. Sorting order outranks distance. For (order 0, distance 4), (0, 25), (1, 100) the
        // second moves ahead of the first and the third stays last, drawn on top although it is
        // farthest.
        for (int i = 1; i < visible.Count; i++)
        {
            var c = visible[i];
            float d = distances[i];
            int j = i - 1;
            while (j >= 0 && (visible[j].SortingOrder > c.SortingOrder || (visible[j].SortingOrder == c.SortingOrder && distances[j] < d)))
            {
                visible[j + 1] = visible[j];
                distances[j + 1] = distances[j];
                j--;
            }
            visible[j + 1] = c;
            distances[j + 1] = d;
        }
    }

    // ---- images ----

    static void DrawImage(GameImage image, RaylibRenderBackend? backend)
    {
        // An outlined image is only its frame; its sprite and shape are not used.
        if (image.OutlineWidth > 0f)
        {
            DrawOutline(image);
            return;
        }
        Span<Vector2> shape = stackalloc Vector2[7];
        int n = image.BuildShape(shape);
        // Fewer than three points enclose no area, and DrawFan needs at least one triangle.
        if (n < 3) return;
        var sprite = image.Sprite;
        // Raylib's default texture is a white pixel, so a missing sprite gives a plain fill in the
        // draw colour.
        uint texture = sprite?.Texture != null && backend != null ? backend.TextureFor(sprite.Texture).Id : Rlgl.GetTextureIdDefault();
        var uv = sprite?.Uv ?? new UiRect(0, 0, 1, 1);
        DrawFan(image, shape[..n], texture, uv, image.DrawColor);
    }

    /// <summary>A frame along the rectangle's edge, in the image's colour.</summary>
    static void DrawOutline(GameImage image)
    {
        var c = image.DrawColor;
        if (c.W <= 0f) return;
        var r = image.RectTransform.Rect;
        // Held to half the shorter side so opposite bars cannot overlap. A 100 by 10 rectangle
        // with outline 8 gets 5: top and bottom meet in the middle and the side bars shrink to no
        // height.
        float w = MathF.Min(image.OutlineWidth, MathF.Min(r.Width, r.Height) * 0.5f);
        var m = image.Transform.LocalToWorld;
        BeginQuads(Rlgl.GetTextureIdDefault());
        SetColor(c);
        Quad(m, r.X, r.YMax - w, r.XMax, r.YMax, 0, 0, 1, 1);  // top
        Quad(m, r.X, r.Y, r.XMax, r.Y + w, 0, 0, 1, 1);        // bottom
        // The side bars stop where the top and bottom bars begin; overlapping corners would blend
        // twice and look darker in a translucent colour.
        Quad(m, r.X, r.Y + w, r.X + w, r.YMax - w, 0, 0, 1, 1); // left
        Quad(m, r.XMax - w, r.Y + w, r.XMax, r.YMax - w, 0, 0, 1, 1); // right
        EndQuads();
    }

    static void DrawRaw(RawImage raw, RaylibRenderBackend? backend)
    {
        Span<Vector2> shape = stackalloc Vector2[4] { new(0, 0), new(1, 0), new(1, 1), new(0, 1) };
        uint texture = raw.Texture != null && backend != null ? backend.TextureFor(raw.Texture).Id : Rlgl.GetTextureIdDefault();
        DrawFan(raw, shape, texture, raw.UvRect, raw.DrawColor);
    }

    /// <summary>A convex polygon in the rectangle's unit square, fanned from its first point.</summary>
    static void DrawFan(Graphic g, ReadOnlySpan<Vector2> shape, uint texture, UiRect uv, Vector4 color)
    {
        if (color.W <= 0f) return;
        var rect = g.RectTransform.Rect;
        var m = g.Transform.LocalToWorld;
        // triangles go out as quads with a doubled corner, so the batch never switches drawing mode
        Rlgl.CheckRenderBatchLimit(4 * (shape.Length - 2));
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.SetTexture(texture);
        SetColor(color);
        // A shape of n points gives n - 2 triangles. For the unit square k runs over 1 and 2,
        // giving points 0, 1, 2 and then 0, 2, 3.
        for (int k = 1; k + 1 < shape.Length; k++)
        {
            Vertex(rect, uv, shape[0], m);
            Vertex(rect, uv, shape[k], m);
            Vertex(rect, uv, shape[k + 1], m);
            Vertex(rect, uv, shape[k + 1], m);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// The same unit point picks the place in the rectangle and in the texture, so a partial shape
    /// crops the picture instead of squeezing it. With rect.X = -50 and a width of 100, unit 0.25
    /// lands at x = -25.
    /// </summary>
    static void Vertex(UiRect rect, UiRect uv, Vector2 unit, in Matrix4x4 m)
    {
        Rlgl.TexCoord2f(uv.X + uv.Width * unit.X, uv.Y + uv.Height * unit.Y);
        var p = Vector3.Transform(new Vector3(rect.X + rect.Width * unit.X, rect.Y + rect.Height * unit.Y, 0f), m);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    // ---- text ----

    static void DrawText(Text text, RaylibRenderBackend? backend)
    {
        var baseColor = text.DrawColor;
        if (baseColor.W <= 0f) return;
        var glyphs = text.Layout.Glyphs;
        // A negative maximum shows nothing. Spaces, line breaks and icons count towards the limit
        // too.
        int limit = Math.Min(glyphs.Length, Math.Max(0, text.MaxVisibleCharacters));
        var m = text.Transform.LocalToWorld;
        // Letters, icons and strike lines need different textures, so each has its own pass; the
        // first pass notes whether the other two are needed.
        bool icons = false, strikes = false;

        if (font != null && font.AtlasId != 0)
        {
            if (sdfReady) Raylib.BeginShaderMode(sdf);
            int quads = 0;
            for (int i = 0; i < limit; i++)
            {
                ref readonly var g = ref glyphs[i];
                // A struck space does not ask for the strike pass by itself, but once a letter
                // does, that pass also covers spaces, so the line runs unbroken through a phrase.
                if (g.Strike && !g.IsWhitespace) strikes = true;
                if (g.Sprite >= 0) { icons = true; continue; }
                if (g.IsWhitespace || !font.TryGet(g.Codepoint, out var slot)) continue;
                // Opened at the first glyph that draws, so a text with nothing to show opens no
                // group.
                if (quads == 0) BeginQuads(font.AtlasId);
                var c = ColorOf(g, baseColor);
                SetColor(c);
                GlyphQuad(g, slot, m, 0f);
                if (g.Bold) GlyphQuad(g, slot, m, BoldOffset * g.Size);
                quads += g.Bold ? 2 : 1;
                if (quads >= QuadsPerBatch) { EndQuads(); quads = 0; }
            }
            if (quads > 0) EndQuads();
            // Must end before the icons and strikes, whose textures hold ordinary colours and not
            // distances.
            if (sdfReady) Raylib.EndShaderMode();
        }
        else
        {
            // Without a font atlas the letters are skipped, yet icons and strike lines are still
            // found and drawn.
            for (int i = 0; i < limit; i++)
            {
                if (glyphs[i].Sprite >= 0) icons = true;
                if (glyphs[i].Strike) strikes = true;
            }
        }

        if (icons && backend != null)
        {
            uint sheet = backend.TextureFor(IconSheet.Texture).Id;
            int quads = 0;
            for (int i = 0; i < limit; i++)
            {
                ref readonly var g = ref glyphs[i];
                if (g.Sprite < 0 || !IconSheet.IsValid(g.Sprite)) continue;
                if (quads == 0) BeginQuads(sheet);
                var c = ColorOf(g, baseColor);
                // an untinted icon keeps its own colours and only fades with the text
                SetColor(g.Tint ? c : new Vector4(1f, 1f, 1f, c.W));
                var uv = IconSheet.UvOf(g.Sprite);
                float size = g.Size;
                // At size 20 with the baseline at 0, an icon spans from -3.6 to 16.4.
                Quad(m, g.X, g.Y + IconBottom * size, g.X + TextLayout.SpriteAdvance * size, g.Y + (IconBottom + IconHeight) * size,
                    uv.X, uv.Y, uv.XMax, uv.YMax);
                if (++quads >= QuadsPerBatch) { EndQuads(); quads = 0; }
            }
            if (quads > 0) EndQuads();
        }

        if (strikes)
        {
            int quads = 0;
            for (int i = 0; i < limit; i++)
            {
                ref readonly var g = ref glyphs[i];
                if (!g.Strike || g.Codepoint == '\n') continue;
                if (quads == 0) BeginQuads(Rlgl.GetTextureIdDefault());
                SetColor(ColorOf(g, baseColor));
                // At size 20 the line is centred 5.6 above the baseline with a half thickness of
                // 0.6, so it covers 5.0 to 6.2.
                float y = g.Y + StrikeY * g.Size, half = StrikeThickness * g.Size * 0.5f;
                Quad(m, g.X, y - half, g.X + g.Advance, y + half, 0, 1, 1, 0);
                if (++quads >= QuadsPerBatch) { EndQuads(); quads = 0; }
            }
            if (quads > 0) EndQuads();
        }
    }

    /// <summary>
    /// A glyph's own colour replaces the text's, but its alpha is multiplied by the text's so that
    /// it fades along: 0.5 in a text at 0.5 gives 0.25.
    /// </summary>
    static Vector4 ColorOf(in TextGlyph g, Vector4 baseColor) =>
        g.HasColor ? new Vector4(g.Color.X, g.Color.Y, g.Color.Z, g.Color.W * baseColor.W) : baseColor;

    /// <summary>
    /// Slot measures are fractions of the glyph size. With size 20, Top 0.7 and Height 0.9 the quad
    /// reaches from 14 down to -4, below the baseline. V1 is passed first because Quad takes the
    /// bottom edge's coordinate first.
    /// </summary>
    static void GlyphQuad(in TextGlyph g, in UiFont.GlyphSlot slot, in Matrix4x4 m, float nudge)
    {
        float s = g.Size;
        float x0 = g.X + slot.Left * s + nudge, top = g.Y + slot.Top * s;
        Quad(m, x0, top - slot.Height * s, x0 + slot.Width * s, top, slot.U0, slot.V1, slot.U1, slot.V0);
    }

    static void BeginQuads(uint texture)
    {
        // the texture is set after Begin: starting a new drawing mode resets the batch's texture
        Rlgl.CheckRenderBatchLimit(4 * QuadsPerBatch);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.SetTexture(texture);
    }

    static void EndQuads()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A quad from (x0, y0) to (x1, y1) in the graphic's plane; (u0, v0) goes with the bottom-left corner.</summary>
    static void Quad(in Matrix4x4 m, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        // The corners go round the edge from the bottom left; another order would fold the quad
        // across itself.
        Corner(m, x0, y0, u0, v0);
        Corner(m, x1, y0, u1, v0);
        Corner(m, x1, y1, u1, v1);
        Corner(m, x0, y1, u0, v1);
    }

    static void Corner(in Matrix4x4 m, float x, float y, float u, float v)
    {
        // The texture coordinate comes first because Vertex3f stores a vertex with whatever
        // coordinate and colour are current.
        Rlgl.TexCoord2f(u, v);
        var p = Vector3.Transform(new Vector3(x, y, 0f), m);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    static void SetColor(Vector4 c) => Rlgl.Color4ub(Byte(c.X), Byte(c.Y), Byte(c.Z), Byte(c.W));

    /// <summary>
    /// Clamping after rounding keeps out-of-range colours from wrapping in the cast: 1.2 becomes
    /// 306 and then 255.
    /// </summary>
    static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    // Distance-field text: the atlas holds distance to the glyph edge (0.5 on the edge); smoothing over
    // one screen pixel keeps edges sharp whether the panel is near, far or small.
    const string SdfVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// With a change of 0.1 per pixel, width is 0.075 and alpha climbs from 0 at distance 0.425 to
    /// 1 at 0.575. The floor of 0.01 keeps the two smoothstep edges apart where the distance is
    /// flat.
    /// </summary>
    const string SdfFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float distance = texture(texture0, fragTexCoord).a;
            float width = max(fwidth(distance) * 0.75, 0.01);
            float alpha = smoothstep(0.5 - width, 0.5 + width, distance);
            if (alpha <= 0.0) discard;
            finalColor = vec4(fragColor.rgb, fragColor.a * alpha) * colDiffuse;
        }
        """;
}
