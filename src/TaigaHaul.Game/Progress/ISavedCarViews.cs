using TaigaHaul.Engine.Core;

namespace TaigaHaul.Game.Progress;

/// <summary>What the save needs of the game controller: the shown object of each vehicle, indexed like the roster.</summary>
public interface ISavedCarViews
{
    int CarCount { get; }

    /// <summary>The view object of vehicle <paramref name="index"/>, or null when that slot is empty.</summary>
    SceneObject? GetCarView(int index);
}
