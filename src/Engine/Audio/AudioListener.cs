using Delve.Engine.Objects;

namespace Delve.Engine.Audio;

/// <summary>
/// Marks the object sound is heard from, usually the main camera. This engine layer mixes no audio; the marker
/// exists so scenes that expect a listener on their camera can be built as they are authored.
/// </summary>
public sealed class AudioListener : Component
{
}
