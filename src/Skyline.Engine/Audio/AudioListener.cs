using Skyline.Engine.Objects;

namespace Skyline.Engine.Audio;

/// <summary>The ears of the scene, usually on the main camera: spatial sources are attenuated and panned relative to it.</summary>
public sealed class AudioListener : Behaviour
{
    protected override void OnActivated() => Host.Audio.Register(this);
    protected override void OnDeactivated() => Host.Audio.Unregister(this);
}
