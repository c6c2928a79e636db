using System.Numerics;
using Stockadia.Game.Building;
using Stockadia.Game.Controls;
using Stockadia.Game.Core;
using Stockadia.Game.Scenes;
using Stockadia.Platform;
using Stockadia.Platform.Input;
using Stockadia.Platform.UI;
using XGUITypes;

namespace Stockadia.Game.Flow;

// The bot between waves: it builds by walking its pivot onto slots and pressing the build key, picks
// items with the carousel keys, and taps the gun shop's buttons for ammunition and an upgrade. It reads
// the world to decide, and acts only through the input snapshot.
public sealed partial class AutoPlayer
{
    /// <summary>What the bot builds, in order: a slot by its grid row and column (−3..3) and the kind.</summary>
    private static readonly (int Row, int Col, GameItems Kind)[] BuildPlan =
    {
        (3, 0, GameItems.MINE), (3, 1, GameItems.BARRIER_V1), (2, 2, GameItems.TURRET_V1_GUN), (-3, 0, GameItems.MINE),
        (-2, -2, GameItems.TURRET_V1_GUN), (0, 3, GameItems.MINE), (0, -3, GameItems.MINE), (-3, -1, GameItems.BARRIER_V1),
        (2, -2, GameItems.TURRET_V1_GUN), (-2, 2, GameItems.TURRET_V1_GUN), (1, 3, GameItems.BARRIER_V2), (-1, -3, GameItems.BARRIER_V2),
        (2, 1, GameItems.TURRET_GUN), (-2, -1, GameItems.TURRET_GUN),
    };

    private enum EditStep { Start, Build, Shop, Done }

    private EditStep _step;
    private int _planIndex;
    private double _stepSince;
    private double _nextKey;
    private int _tapPhase;
    private Vector2 _tapAt;
    private int _shopStage;
    private int _built;

    /// <summary>Items the bot placed (diagnostics).</summary>
    public int BotPlaced => _built;

    private void BeginEdit()
    {
        _step = EditStep.Start;
        _planIndex = 0;
        _shopStage = 0;
        _tapPhase = 0;
    }

    /// <summary>One frame of building; false once the bot has nothing more to do this phase.</summary>
    private bool FillEdit(InputState s, Runtime rt, Stockadia.Game.Hero.Hero hero)
    {
        double now = rt.Clock.Time;
        if (_tapPhase == 1)
        {
            // A tap lasts one frame down and ends where it began, as a finger would.
            s.Touches.Add(new Touch(0, TouchPhase.Ended, _tapAt));
            _tapPhase = 0;
            return true;
        }
        switch (_step)
        {
            case EditStep.Start:
                // The shop shows its first item a quarter second after the panel opens.
                if (now - _editSince < 0.6) return true;
                _step = EditStep.Build;
                _stepSince = now;
                return true;
            case EditStep.Build:
                if (!NextPlacement(out var slot, out var kind)) { _step = EditStep.Shop; _stepSince = now; return true; }
                if (now - _stepSince > 6)
                {
                    _planIndex++; // could not get there: try the next one
                    _stepSince = now;
                    return true;
                }
                BuildOne(s, rt, hero, slot!, kind, now);
                return true;
            case EditStep.Shop:
                return Shop(s, now);
            default:
                return false;
        }
    }

    /// <summary>The next planned slot that is free and affordable; false when the plan is done or coins are short.</summary>
    private bool NextPlacement(out GridSlot? slot, out GameItems kind)
    {
        slot = null;
        kind = default;
        var editor = EditorManager.API;
        var grid = editor?.GridParent;
        float coins = CaseSystem.API?.GetCoin() ?? 0f;
        while (grid != null && _planIndex < BuildPlan.Length)
        {
            var (row, col, k) = BuildPlan[_planIndex];
            var s = grid.FindChild($"Slot_{row + 3:00}_{col + 3:00}")?.GetComponent<GridSlot>();
            if (s == null || !s.IsEmpty) { _planIndex++; continue; }
            float price = Stockadia.Game.Arsenal.GameData.API?._GetPriceData(k.ToString())?.Price ?? float.MaxValue;
            if (Spendable(coins) < price) return false; // save up for it
            slot = s;
            kind = k;
            return true;
        }
        return false;
    }

    private void BuildOne(InputState s, Runtime rt, Stockadia.Game.Hero.Hero hero, GridSlot slot, GameItems kind, double now)
    {
        var selector = XGUIItemSelectSystem.API;
        if (selector == null) return;
        // Pick the item with the carousel keys, one press at a time.
        if (XGUIItemSelectSystem.SelectedGameItems != kind)
        {
            if (now < _nextKey) return;
            int want = selector.itemList.FindIndex(e => e._GameItems == kind);
            if (want < 0) { _planIndex++; return; }
            s.Pressed.Add(want > selector.SelectedIndex ? BuildActions.ShopNext : BuildActions.ShopPrev);
            _nextKey = now + 0.1;
            return;
        }
        // Stand before the slot so the pivot ahead of the hero lies on it: inside the inner ring facing
        // out, outside the outer ring facing in (the ground there is open).
        var me = hero.Entity.Position;
        var at = slot.Entity.Position;
        var outward = new Vector3(at.X, 0, at.Z);
        outward = outward.LengthSquared() > 1e-4f ? Vector3.Normalize(outward) : Vector3.UnitZ;
        bool outer = MathF.Max(MathF.Abs(at.X), MathF.Abs(at.Z)) > 6.5f;
        var facing = outer ? -outward : outward;
        var stand = at - facing * BuildRig.PivotAhead;
        var to = stand - me; to.Y = 0;
        float dist = to.Length();
        float wantYaw = MathF.Atan2(facing.X, facing.Z) * Rotations.Rad2Deg;
        if (dist > 0.2f)
        {
            var local = hero.Entity.InverseTransformDirection(Mathx.ClampMagnitude(to * 2f, dist < 0.6f ? 0.4f : 1f));
            s.Axes[ActionNames.MoveX] = Math.Clamp(local.X, -1f, 1f);
            s.Axes[ActionNames.MoveY] = Math.Clamp(local.Z, -1f, 1f);
            // Face where it walks while far, the slot when close.
            if (dist > 1.5f) wantYaw = MathF.Atan2(to.X, to.Z) * Rotations.Rad2Deg;
        }
        float delta = Mathx.DeltaAngle(hero.Entity.EulerAngles.Y, wantYaw);
        s.Axes[ActionNames.MouseTurn] = delta * 4000f / Math.Max(1, s.ScreenWidth);
        if (dist <= 0.35f && MathF.Abs(delta) < 6f && GridEditor.SLOTVALID && EditorManager.API?.SelectedSlot == slot && now >= _nextKey)
        {
            s.Pressed.Add(BuildActions.Place);
            _nextKey = now + 0.3;
            _built++;
            _planIndex++;
            _stepSince = now;
        }
    }

    /// <summary>Ammunition and one upgrade from the gun shop, tapped like a finger would.</summary>
    private bool Shop(InputState s, double now)
    {
        if (now < _nextKey) return true;
        float coins = Spendable(CaseSystem.API?.GetCoin() ?? 0f);
        var scene = Stockadia.Game.Hero.Hero.API?.Entity.Scene;
        switch (_shopStage)
        {
            case 0:
                // Only worth the trip with coins left over after building.
                if (coins < 60f || scene == null) { _step = EditStep.Done; return false; }
                s.Pressed.Add(BuildActions.GunShop);
                _shopStage = 1;
                _nextKey = now + 0.3;
                return true;
            case 1:
                {
                    // The pistol's damage upgrade helps the hero and every pistol turret.
                    var up = FindButton(scene, "Upgrade_GUN");
                    var btn = up?.GetComponent<Stockadia.Game.Arsenal.UpButton>();
                    if (up != null && btn != null && !btn.IsFull && btn.GetStep() < btn.UpSteps.Count && coins >= btn.UpSteps[btn.GetStep()].UP_PRICE + 10f) Tap(s, up);
                    _shopStage = 2;
                    _nextKey = now + 0.3;
                    return true;
                }
            case 2:
                {
                    var buy = FindButton(scene, "Buy_RIFLE");
                    var b = buy?.GetComponent<Stockadia.Game.Arsenal.ArmoryBuyButton>();
                    if (buy != null && b != null && coins >= b.Price + 15f) Tap(s, buy);
                    _shopStage = 3;
                    _nextKey = now + 0.3;
                    return true;
                }
            case 3:
                s.Pressed.Add(BuildActions.GunShop);
                _shopStage = 4;
                _nextKey = now + 0.3;
                return true;
            default:
                _step = EditStep.Done;
                return false;
        }
    }

    private static Entity? FindButton(Scene? scene, string name)
    {
        var e = scene?.Find(name);
        return e != null && e.ActiveInHierarchy ? e : null;
    }

    private void Tap(InputState s, Entity button)
    {
        var root = button.GetComponentInParent<UIRoot>();
        if (root == null) return;
        var screen = new Vector2(s.ScreenWidth, s.ScreenHeight);
        _tapAt = root.LocalToScreen(root.ToLocal(button.Position), screen);
        s.Touches.Add(new Touch(0, TouchPhase.Began, _tapAt));
        _tapPhase = 1;
    }
}
