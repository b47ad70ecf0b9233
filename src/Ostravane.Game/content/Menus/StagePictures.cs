/*
 * Paints the stage pictures and planet surfaces pixel by pixel and assembles the ship's mesh, each
 * on first request, then returns the stored one. The caches sit in a State object fetched through
 * WorldState, so callers share the results and a change to one shows wherever it is used. Day and
 * Night both go through Picture, while PlanetMaterial takes its pattern from Noise and Crater.
 * Fixed formulas and seeds make a stage look the same each time it is painted. StageProgressText
 * stands apart and counts open and cleared stages from the stored progress.
 */
using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// The pictures of the stage screen, painted in code: a small landscape per stage by day (sky, sun, the
/// stage's own ground and hills) and by night (dark sky, stars, moon, the same land in blue), the three
/// planets' surfaces and the ship that circles them.
/// </summary>
static class StagePictures
{
    const int Width = 96, Height = 56;

    sealed class State
    {
        /// <summary>
        /// Keyed by stage number alone, which is why day and night need a dictionary each.
        /// </summary>
        public readonly Dictionary<int, Sprite> days = new(), nights = new();
        public readonly Dictionary<SpinFree.Planet, Material> planets = new();
        public Mesh? ship;
    }

    static State S => WorldState<State>.Current;

    // Ground colours by stage: canyon, desert, harbour, forest, snow, ruins, volcano, launch site, moon, headquarters.
    static readonly Vector4[] grounds =
    {
        new(0.62f, 0.42f, 0.26f, 1f), new(0.86f, 0.72f, 0.42f, 1f), new(0.3f, 0.45f, 0.55f, 1f), new(0.22f, 0.5f, 0.24f, 1f),
        new(0.9f, 0.93f, 0.96f, 1f), new(0.45f, 0.45f, 0.48f, 1f), new(0.35f, 0.18f, 0.14f, 1f), new(0.55f, 0.58f, 0.5f, 1f),
        new(0.7f, 0.7f, 0.72f, 1f), new(0.3f, 0.32f, 0.4f, 1f),
    };

    public static Sprite Day(int stage) => Picture(stage, day: true);
    public static Sprite Night(int stage) => Picture(stage, day: false);

    static Sprite Picture(int stage, bool day)
    {
        var cache = day ? S.days : S.nights;
        if (cache.TryGetValue(stage, out var known)) return known;
        // Stages past the tenth start the colours over, so 11 takes the first. The stage must be
        // at least 1, since 0 would give index -1 and throw.
        var ground = grounds[(stage - 1) % grounds.Length];
        // Stage 9 is off the Earth: the Moon's grey by day, Mars's red by night.
        if (stage == 9 && !day) ground = new Vector4(0.72f, 0.32f, 0.18f, 1f);
        var texture = new Texture2D(Width, Height, $"Stage {stage} {(day ? "day" : "night")}");
        // Seeded from the stage, so its stars fall in the same places each time: stage 3 uses
        // 23757 by day and 23758 by night. Only the night stars draw from it.
        var random = new Random(stage * 7919 + (day ? 0 : 1));
        // The base height is 0.25, 0.31 or 0.37 and the two waves add at most 0.13 either way, so
        // the hills stay between 0.12 and 0.50 of the picture. The division by hill below relies
        // on that being above zero.
        float phase = stage * 1.3f, height = 0.25f + stage % 3 * 0.06f;
        for (int y = 0; y < Height; y++)
        {
            float v = y / (float)(Height - 1);
            for (int x = 0; x < Width; x++)
            {
                float u = x / (float)(Width - 1);
                float hill = height + 0.08f * MathF.Sin(u * 9f + phase) + 0.05f * MathF.Sin(u * 23f + phase * 2f);
                Vector4 c;
                if (v < hill)
                {
                    // From 0.75 at the bottom edge to nearly 1 at the crest. The product scales
                    // alpha too, so it is put back to 1 before the pixel is written.
                    float shade = 0.75f + 0.25f * v / hill;
                    c = ground * shade;
                    // Red is cut the most and blue is lifted: a grey of 0.5 becomes 0.15, 0.175
                    // and 0.38.
                    if (!day) c = new Vector4(c.X * 0.3f, c.Y * 0.35f, c.Z * 0.6f + 0.08f, 1f);
                }
                else if (day)
                {
                    c = Vector4.Lerp(new Vector4(0.75f, 0.88f, 1f, 1f), new Vector4(0.3f, 0.55f, 0.95f, 1f), v);
                    if (stage == 9) c = Vector4.Lerp(new Vector4(0.1f, 0.1f, 0.16f, 1f), new Vector4(0.02f, 0.02f, 0.06f, 1f), v);
                    // The picture is wider than it is high, so the vertical distance is scaled by
                    // 56/96 to keep the sun round. A squared radius of 0.006 is about 7 pixels.
                    float sx = u - 0.8f, sy = (v - 0.78f) * Height / Width;
                    if (sx * sx + sy * sy < 0.006f) c = new Vector4(1f, 0.92f, 0.55f, 1f);
                }
                else
                {
                    c = Vector4.Lerp(new Vector4(0.07f, 0.1f, 0.25f, 1f), new Vector4(0.01f, 0.02f, 0.08f, 1f), v);
                    float mx = u - 0.22f, my = (v - 0.8f) * Height / Width;
                    if (mx * mx + my * my < 0.004f) c = new Vector4(0.92f, 0.94f, 1f, 1f);
                }
                c.W = 1f;
                texture.SetPixel(x, y, c);
            }
        }
        if (!day)
            for (int i = 0; i < 40; i++)
            {
                // Rows 33 to 55 only, from 0.6 of the height up, which is clear of the highest
                // hill. Two stars may share a pixel, so 40 is the upper limit.
                int x = random.Next(Width), y = random.Next(Height * 6 / 10, Height);
                texture.SetPixel(x, y, new Vector4(1f, 1f, 0.9f, 1f));
            }
        texture.Apply();
        return cache[stage] = Sprite.Whole(texture.Name, texture);
    }

    /// <summary>A planet's surface on a lit material: oceans and continents, grey craters, or red dunes.</summary>
    public static Material PlanetMaterial(SpinFree.Planet planet)
    {
        var cache = S.planets;
        if (cache.TryGetValue(planet, out var known)) return known;
        const int w = 128, h = 64;
        var texture = new Texture2D(w, h, planet + " surface");
        for (int y = 0; y < h; y++)
        {
            // Rows run from pole to pole, -π/2 to π/2, both ends included.
            float lat = (y / (float)(h - 1) - 0.5f) * MathF.PI;
            for (int x = 0; x < w; x++)
            {
                // Divided by w and not w - 1, so that the last column stops one step short of a
                // full turn and does not repeat the first.
                float lon = x / (float)w * MathF.PI * 2f;
                float n = Noise(lon, lat);
                // The noise lies between -1 and 1, so 0.5 + 0.5 * n gives a blend from 0 to 1. The
                // Earth uses n directly: land above 0.15, flat sea below.
                Vector4 c = planet switch
                {
                    SpinFree.Planet.Moon => Vector4.Lerp(new Vector4(0.45f, 0.45f, 0.47f, 1f), new Vector4(0.82f, 0.82f, 0.8f, 1f), 0.5f + 0.5f * n),
                    SpinFree.Planet.Mars => Vector4.Lerp(new Vector4(0.55f, 0.2f, 0.1f, 1f), new Vector4(0.9f, 0.5f, 0.28f, 1f), 0.5f + 0.5f * n),
                    _ => n > 0.15f ? Vector4.Lerp(new Vector4(0.2f, 0.55f, 0.22f, 1f), new Vector4(0.6f, 0.55f, 0.3f, 1f), n) : new Vector4(0.1f, 0.3f, 0.75f, 1f),
                };
                // Polar caps: ice on the Earth and Mars, none on the Moon.
                if (planet != SpinFree.Planet.Moon && MathF.Abs(lat) > 1.25f) c = new Vector4(0.95f, 0.97f, 1f, 1f);
                if (planet == SpinFree.Planet.Moon && Crater(lon, lat)) c *= 0.7f;
                c.W = 1f;
                texture.SetPixel(x, y, c);
            }
        }
        texture.Apply();
        return cache[planet] = new Material(ShaderKind.Standard, planet.ToString()) { MainTexture = texture, Color = Vector4.One };
    }

    /// <summary>
    /// The weights add up to 1, which bounds the result. Longitude is multiplied by whole numbers
    /// only, so the pattern meets itself after a full turn; a factor such as 3.5 would leave a
    /// visible seam.
    /// </summary>
    static float Noise(float lon, float lat) =>
        0.5f * MathF.Sin(lon * 3f + 1.7f) * MathF.Cos(lat * 2f) + 0.3f * MathF.Sin(lon * 7f + lat * 5f) + 0.2f * MathF.Cos(lon * 13f - lat * 9f);

    static bool Crater(float lon, float lat)
    {
        for (int i = 0; i < 9; i++)
        {
            // Radii repeat as 0.12, 0.17 and 0.22 radians, and centres stay within 0.9 of the
            // equator. For i = 1 the centre is near longitude 2.06 and latitude 0.67, with radius
            // 0.17.
            float cl = i * 0.71f, ca = MathF.Sin(i * 2.3f) * 0.9f, r = 0.12f + i % 3 * 0.05f;
            float dl = MathF.Abs(lon - cl * 2.9f), da = lat - ca;
            if (dl * dl + da * da < r * r) return true;
        }
        return false;
    }

    /// <summary>A small ship: a hull with two wings and an engine glow.</summary>
    public static Mesh ShipMesh() => S.ship ??= Meshes.Combine([
        new MeshPart(Meshes.Box(0.16f, 0.05f, 0.05f), Vector3.Zero, new Vector4(0.85f, 0.87f, 0.9f, 1f)),
        new MeshPart(Meshes.Box(0.06f, 0.012f, 0.16f), new Vector3(-0.02f, 0f, 0f), new Vector4(0.16f, 0.52f, 0.84f, 1f)),
        new MeshPart(Meshes.Box(0.03f, 0.03f, 0.03f), new Vector3(-0.09f, 0f, 0f), new Vector4(1f, 0.55f, 0.15f, 1f)) ], "Ship");
}

/// <summary>The stage screen's progress panel: stages open, cleared by day, cleared by night.</summary>
public class StageProgressText : Behaviour
{
    public Text? text;

    /// <summary>
    /// Counts only when enabled, so progress that changes while the panel is up shows the next time
    /// it opens.
    /// </summary>
    protected override void OnEnable()
    {
        if (text == null) return;
        var p = PlayerPrefSettings.instance;
        int open = 0, byDay = 0, byNight = 0;
        // Slots are numbered by stage, so slot 0 is skipped. Without stored progress the loop does
        // not run and the counts stay zero. Only the unlocked array's length is checked, so both
        // cleared arrays must be at least as long over these stages.
        for (int s = 1; p != null && s <= SelectionData.StageCount && s < p.stagesUnlocked.Length; s++)
        {
            if (p.stagesUnlocked[s]) open++;
            if (p.stagesDayCleared[s]) byDay++;
            if (p.stagesNightCleared[s]) byNight++;
        }
        text.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, MenuPanels.Texts.CampaignSelect.Progress, open, byDay, byNight);
    }
}
