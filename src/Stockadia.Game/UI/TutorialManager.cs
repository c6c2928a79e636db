using Stockadia.Game.Flow;
using Stockadia.Game.Persistence;
using Stockadia.Platform;

namespace Stockadia.Game.UI;

/// <summary>
/// The tutorial's page browser: one page shown at a time, arrows to page back and forth, and a start
/// button that appears on the last page and stays. Enter goes to the next page (or plays from the
/// last one) and Esc goes back to the menu.
/// </summary>
public sealed class TutorialManager : Component
{
    public Entity? LeftButton;
    public Entity? RightButton;
    public Entity? StartGameButton;
    public List<Entity> Pages = new();
    public int pageIndex;
    private int maxPage;

    /// <summary>Number of pages, taken from <see cref="Pages"/> at start.</summary>
    public int MaxPage => maxPage;

    protected override void Start()
    {
        pageIndex = 0;
        maxPage = Pages.Count;
        ShowPage(0);
        LeftButton?.SetActive(false);
        RightButton?.SetActive(true);
        StartGameButton?.SetActive(false);
    }

    protected override void Update()
    {
        var input = Rt.Input;
        if (input.WasPressed(RunFlow.StartWaveAction))
        {
            if (pageIndex >= maxPage - 1) ClickStart();
            else RightClick();
        }
        if (input.WasPressed(HelpOverlay.PauseAction)) SceneLoader.API?.MainMenu();
    }

    private void ShowPage(int index)
    {
        for (int i = 0; i < maxPage; i++) Pages[i].SetActive(i == index);
    }

    private void CheckButtons()
    {
        LeftButton?.SetActive(pageIndex != 0);
        RightButton?.SetActive(true);
        if (pageIndex == maxPage - 1)
        {
            LeftButton?.SetActive(true);
            RightButton?.SetActive(false);
        }
    }

    public void LeftClick()
    {
        if (pageIndex != 0) pageIndex--;
        ShowPage(pageIndex);
        CheckButtons();
    }

    public void RightClick()
    {
        // Never past the last page: a press there (a key, a late click) would show no page at all.
        if (pageIndex < maxPage - 1) pageIndex++;
        ShowPage(pageIndex);
        CheckButtons();
        if (pageIndex == maxPage - 1) StartGameButton?.SetActive(true);
    }

    public void ClickStart()
    {
        SaveWave.SaveLoadStatus = false;
        SceneLoader.API?.OpenMap01();
    }
}

/// <summary>
/// The key caps the tutorial draws, by action (axes as "MoveY+" / "MoveY-"). The desktop program
/// fills them from the player's bindings table before the tutorial is shown.
/// </summary>
public static class TutorialKeys
{
    private static Dictionary<string, string[]> Defaults() => new(StringComparer.Ordinal)
    {
        ["MoveY+"] = new[] { "W", "Up" },
        ["MoveY-"] = new[] { "S", "Down" },
        ["MoveX-"] = new[] { "A", "Left" },
        ["MoveX+"] = new[] { "D", "Right" },
        ["Turn-"] = new[] { "Q" },
        ["Turn+"] = new[] { "E" },
        ["Fire"] = new[] { "Space" },
        ["Reload"] = new[] { "R" },
        ["AutoShoot"] = new[] { "T" },
        ["Weapon1"] = new[] { "1" },
        ["Weapon2"] = new[] { "2" },
        ["Weapon3"] = new[] { "3" },
        ["Weapon4"] = new[] { "4" },
        ["Weapon5"] = new[] { "5" },
        ["Weapon6"] = new[] { "6" },
        ["StartWave"] = new[] { "Enter" },
        ["Pause"] = new[] { "Esc", "P" },
        ["Help"] = new[] { "F1" },
        ["CallDroneAmmo"] = new[] { "G" },
        ["CallDroneHeart"] = new[] { "H" },
        ["Place"] = new[] { "E" },
        ["PlaceStock"] = new[] { "F" },
        ["RotateItem"] = new[] { "X" },
        ["ShopPrev"] = new[] { "Z" },
        ["ShopNext"] = new[] { "C" },
        ["GunShop"] = new[] { "G" },
    };

    public static Dictionary<string, string[]> Keys { get => KeysSlot.Value; set => KeysSlot.Value = value; }
    private static readonly SessionSlot<Dictionary<string, string[]>> KeysSlot = new(() => Defaults());

    /// <summary>The caps bound to an action; "-" when nothing is.</summary>
    public static string[] For(string action) => Keys.TryGetValue(action, out var k) && k.Length > 0 ? k : new[] { "-" };

    /// <summary>The first cap of an action.</summary>
    public static string First(string action) => For(action)[0];
}
