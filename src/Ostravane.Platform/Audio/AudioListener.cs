namespace Ostravane.Platform;

/// <summary>The ears of the world: positional sounds are heard from this object's place and facing.</summary>
public sealed class AudioListener : Behaviour
{
    protected internal override void OnEnable() => GameObject.World.Service<AudioService>().AddListener(this);
    protected internal override void OnDisable() => GameObject.World.TryService<AudioService>()?.RemoveListener(this);
}
