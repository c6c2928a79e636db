using Stockadia.Platform;

namespace Stockadia.Game.Core;

// Contract placeholder: the wave director completes this class.

/// <summary>The wave director.</summary>
public sealed class GameManager : Component
{
    public static GameManager? API;
    protected internal override void Awake() => API = this;
    public void GameOver() { }
    public void PickUpMoney(float MoneyAdd) { }
    public void NextWave() { }
}
