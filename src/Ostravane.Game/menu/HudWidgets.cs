/*
 * Drives small per-frame effects on menu and HUD objects: grow-in scaling, expanding rings,
 * pulsing alpha, typed-out text and swapped pictures. The components keep their own progress in
 * fields and, where they draw through a renderer or text, look it up on their own object when none
 * is assigned. Pulse derives its alpha from the global unscaled clock alone, so everything using
 * it pulses in step. SetImage hands a new picture's entrance to ImageExpandEnable by calling
 * Restart, if that component is present. ObjectExpandEnable is stepped by the combat loop's
 * manager and must be registered there, while the other animations run from Update.
 */
using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>The grow-in of buttons and pictures: from nothing towards a little past the rest size, then the rest size exactly.</summary>
public class ImageExpandEnable : Behaviour, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public Vector3 restScale;
    public RectTransform? rectTransform;
    public bool reExpandWhenTouched;
    public Vector4 touchColor = Vector4.One;
    public bool changeColorOnTouch;
    public Vector4 defaultColor = Vector4.One;
    public Graphic? imageRenderer;
    /// <summary>
    /// True once restScale has been captured. Later restarts may come in mid-growth, when the
    /// current scale is no longer the rest size, so the capture must happen only once.
    /// </summary>
    bool rested;

    protected override void Awake() => imageRenderer ??= GetComponent<Graphic>();

    protected override void OnEnable() => Restart();

    protected override void Start()
    {
        if (imageRenderer != null) defaultColor = imageRenderer.Color;
    }

    /// <summary>Starts the grow-in again from nothing.</summary>
    public void Restart()
    {
        if (!rested)
        {
            restScale = Transform.LocalScale;
            rested = true;
        }
        if (changeColorOnTouch && imageRenderer != null) imageRenderer.Color = defaultColor;
        // Zero scale is also what wakes Update, which does nothing once the rest size is reached.
        Transform.LocalScale = Vector3.Zero;
    }

    protected override void Update()
    {
        var scale = Transform.LocalScale;
        // Z alone stands for the whole scale, so the growth needs a rest scale with a positive Z.
        if (scale.Z >= restScale.Z) return;
        // A lerp towards the rest size itself would only creep closer; aiming 5% past it makes the
        // scale cross the rest size and stop. At 60 frames a second the factor is 1/12, so a rest
        // size of 1 goes 0, 0.0875, 0.168 and arrives after about 35 frames. Unscaled time keeps
        // this running while game time is stopped.
        scale = Vector3Ops.Lerp(scale, restScale * 1.05f, Time.UnscaledDeltaTime * 5f);
        // The overshoot is aimed at, never shown.
        Transform.LocalScale = scale.Z > restScale.Z ? restScale : scale;
    }

    public void OnPointerUp(PointerEventData data)
    {
        if (reExpandWhenTouched) Restart();
    }

    public void OnPointerEnter(PointerEventData data)
    {
        if (changeColorOnTouch && imageRenderer != null) imageRenderer.Color = touchColor;
    }

    public void OnPointerExit(PointerEventData data)
    {
        if (changeColorOnTouch && imageRenderer != null) imageRenderer.Color = defaultColor;
    }
}

/// <summary>Grows an object from nothing towards <see cref="targetSize"/> in game time.</summary>
public class ObjectExpandEnable : Behaviour, IManagedUpdated
{
    public Vector3 targetSize = Vector3.One;
    public float speed = 1f;

    protected override void OnEnable()
    {
        Transform.LocalScale = Vector3.Zero;
        CombatLoop.Manager(GameObject.World).Register(this);
    }

    protected override void OnDisable() => ManagedUpdate.Instance?.Unregister(this);

    /// <summary>
    /// Each step covers a fraction of the remaining gap, so growth slows near the target and a
    /// changed targetSize is followed from the next step.
    /// </summary>
    public void ManageUpdate() => Transform.LocalScale = Vector3Ops.Lerp(Transform.LocalScale, targetSize, Time.DeltaTime * speed);
}

/// <summary>A ring that grows and fades out, over and over.</summary>
public class SpriteExpandSize : Behaviour
{
    public float maxSize = 300f;
    public float speed = 1f;
    public float size;
    public SpriteRenderer? spriteRenderer;

    protected override void Awake() => spriteRenderer ??= GetComponent<SpriteRenderer>();

    protected override void Update()
    {
        // Alpha falls linearly with size: 75 of 300 gives 0.75. Resetting size below, before the
        // next frame gets here, keeps alpha from going negative.
        if (spriteRenderer != null) spriteRenderer.Color = spriteRenderer.Color with { W = 1f - size / maxSize };
        size += Time.UnscaledDeltaTime * speed;
        Transform.LocalScale = new Vector3(size, size, size);
        if (size > maxSize) size = 0f;
    }
}

/// <summary>Alpha of a pulse: (sin(6 t) + 1) / 2 of the unscaled time t.</summary>
static class Pulse
{
    /// <summary>
    /// One full pulse takes 2π / 6, about 1.05 seconds.
    /// </summary>
    public static float Alpha => (MathF.Sin(6f * Time.UnscaledTime) + 1f) * 0.5f;
}

/// <summary>A text that pulses, and may go out a while after it is shown.</summary>
public class TMPSineAlpha : Behaviour
{
    public Text? text;
    public Vector4 color = Vector4.One;
    public float hideAfterSeconds;
    public float enableTIme;

    protected override void Awake() => text ??= GetComponent<Text>();
    protected override void OnEnable() => enableTIme = Time.UnscaledTime;

    protected override void Update()
    {
        if (text == null) return;
        // A limit of zero or less pulses without end. Past the limit the text stays enabled at
        // alpha 0, and enabling it again restarts the wait.
        float alpha = hideAfterSeconds > 0f && Time.UnscaledTime - enableTIme > hideAfterSeconds ? 0f : Pulse.Alpha;
        text.Color = color with { W = alpha };
    }
}

/// <summary>A picture that pulses.</summary>
public class ImageSineAlpha : Behaviour
{
    public Graphic? image;
    protected override void Awake() => image ??= GetComponent<Graphic>();

    protected override void Update()
    {
        if (image != null) image.Color = image.Color with { W = Pulse.Alpha };
    }
}

/// <summary>A sprite that pulses.</summary>
public class SpriteSineAlpha : Behaviour
{
    public SpriteRenderer? spriteRenderer;
    protected override void Awake() => spriteRenderer ??= GetComponent<SpriteRenderer>();

    protected override void Update()
    {
        if (spriteRenderer != null) spriteRenderer.Color = spriteRenderer.Color with { W = Pulse.Alpha };
    }
}

/// <summary>Types an objective text out, one more character a frame, with the typing sound until the last one.</summary>
public class tmpTeletype : Behaviour
{
    public Text? text;
    public AudioSource? audioSource;
    public int counter;
    public int visibleCount;
    int total;
    bool typing;

    protected override void OnEnable()
    {
        text ??= GetComponent<Text>();
        audioSource ??= GetComponent<AudioSource>();
        if (text == null) return;
        var sounds = SoundPool.instance;
        if (sounds != null && sounds.Exists) sounds.MenuObjective();
        text.ForceLayout();
        if (audioSource != null) audioSource.Enabled = true;
        total = text.CharacterCount;
        counter = 0;
        visibleCount = 0;
        typing = true;
    }

    protected override void OnDisable()
    {
        typing = false;
        // Lifts the typing limit, so a text disabled half-way is not left cut short.
        if (text != null) text.MaxVisibleCharacters = 1000;
    }

    protected override void Update()
    {
        if (!typing || text == null) return;
        if (counter >= total)
        {
            if (audioSource != null) audioSource.Enabled = false;
            typing = false;
            return;
        }
        total = text.CharacterCount;
        // The count was just read again in case the text changed while typing; the + 1 keeps the
        // divisor above zero if it is now empty.
        visibleCount = counter % (total + 1);
        text.MaxVisibleCharacters = visibleCount;
        counter++;
    }
}

/// <summary>Puts a picture into an image, or takes it out.</summary>
public class SetImage : Behaviour
{
    public void ChangeImage(Sprite newImage)
    {
        var image = GetComponent<Image>();
        if (image == null) return;
        // ClearImage switches the image off, so a new picture has to switch it back on.
        image.Enabled = true;
        image.Sprite = newImage;
        GetComponent<ImageExpandEnable>()?.Restart();
    }

    public void ClearImage()
    {
        var image = GetComponent<Image>();
        if (image == null) return;
        image.Sprite = null;
        image.Enabled = false;
    }
}

/// <summary>Shows the picture another image shows, each time it is shown.</summary>
public class SyncImage : Behaviour
{
    public Image? parentImage;

    protected override void OnEnable()
    {
        var own = GetComponent<Image>();
        // Copied only at enable: a later change of the parent's picture shows after the next
        // enable, and an empty parent empties this image too.
        if (own != null && parentImage != null) own.Sprite = parentImage.Sprite;
    }
}
