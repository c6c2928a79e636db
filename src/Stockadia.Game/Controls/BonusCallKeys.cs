using Stockadia.Game.Bonuses;
using Stockadia.Platform;

namespace Stockadia.Game.Controls;

/// <summary>The desktop keys of the two drone calls: a press clicks the button while it is on screen.</summary>
public sealed class BonusCallKeys : Component
{
    public CallBonusButton? Ammo;
    public CallBonusButton? Heart;

    protected override void Update()
    {
        if (Time.TimeScale == 0f) return;
        var input = Rt.Input;
        Press(Ammo, input.WasPressed(ActionNames.CallDroneAmmo));
        Press(Heart, input.WasPressed(ActionNames.CallDroneHeart));
    }

    private static void Press(CallBonusButton? b, bool pressed)
    {
        if (pressed && b != null && b.Entity.ActiveInHierarchy) b.OnClick();
    }
}
