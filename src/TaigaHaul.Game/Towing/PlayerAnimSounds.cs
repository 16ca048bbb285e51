using TaigaHaul.Engine.Core;
using TaigaHaul.Game.Audio;

namespace TaigaHaul.Game.Towing;

/// <summary>Sound hooks the tow fork's animation calls by name as it lowers and lifts.</summary>
public sealed class PlayerAnimSounds : Behaviour
{
    public void PlayTowSound()
    {
        var audio = AudioManager.instance;
        if (audio is null)
        {
            return;
        }

        audio.StopSoundClip();
        audio.PlaySoundClip("hydraulic", true);
    }

    public void StopTowSound() => AudioManager.instance?.StopSoundClip();
}
