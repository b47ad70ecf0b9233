using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// Hold any key or button to skip: the fill images grow while something is held (full after two
/// seconds) and empty when it is let go; a full first image fires the skip.
/// </summary>
public class SkipTimer : Behaviour
{
    /// <summary>Fill per second of holding.</summary>
    public const float FillRate = 0.5f;

    public Image[] image = Array.Empty<Image>();
    /// <summary>One skip hint per image, shown while holding.</summary>
    public GameObject[] skip = Array.Empty<GameObject>();
    /// <summary>What skipping does; configured per scene.</summary>
    public Action? onSkip;

    protected override void OnEnable()
    {
        for (int i = 0; i < image.Length; i++) image[i].FillAmount = 0f;
    }

    protected override void Update()
    {
        var input = GameObject.World.TryService<InputService>();
        bool down = input != null && input.AnyKeyDown;
        bool held = input != null && input.AnyKey;
        if (down) SoundPool.instance?.MenuHighlight();

        if (held)
        {
            float step = Time.DeltaTime * FillRate;
            for (int i = 0; i < image.Length; i++)
            {
                image[i].FillAmount = MathX.Clamp01(image[i].FillAmount + step);
                if (i < skip.Length) skip[i].SetActive(true);
            }
        }
        else
        {
            for (int i = 0; i < image.Length; i++)
            {
                image[i].FillAmount = 0f;
                if (i < skip.Length) skip[i].SetActive(false);
            }
        }

        // Fires again on every frame the first image stays full, as long as the key is held.
        if (image.Length > 0 && image[0].FillAmount == 1f)
        {
            onSkip?.Invoke();
            SoundPool.instance?.MenuSelect();
        }
    }
}
