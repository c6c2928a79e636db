/*
 * Follows one finger from its landing in the tagged area until it lifts or is cancelled, keeping
 * its id and last position between frames. Update reads the frame's touches first, passing
 * movement to the player as rotation and noting a resting finger, and only then decides whether to
 * fire. Taps arrive separately through OnClick and use none of that tracking state.
 */
using System.Numerics;
using Stockadia.Game.Building;
using Stockadia.Game.Core;
using Stockadia.Game.Hero;
using Stockadia.Platform;
using Stockadia.Platform.Input;
using Stockadia.Platform.Rendering;

namespace Stockadia.Game.Controls;

/// <summary>
/// The swipe area: horizontal finger movement turns the hero, a resting finger fires continuously while
/// the auto-shoot switch is on, and a tap fires once (ATTACK) or places the selected item (EDIT).
/// </summary>
public sealed class TouchSwipe : Component
{
    public Camera? uiCamera;
    public string TAG = "Swipe";
    /// <summary>
    /// Id of the finger being followed; -1 means none.
    /// </summary>
    private int fingerID = -1;
    private Vector2 startDrag;
    private Vector2 calcPos;
    private float ScreenWidth;
    public bool AutoShotEn;
    public bool AutoShoot;

    public static TouchSwipe? API { get => APISlot.Value; set => APISlot.Value = value; }
    private static readonly SessionSlot<TouchSwipe?> APISlot = new();

    public bool IsTracking => fingerID != -1;
    public float Width => ScreenWidth;

    protected override void Awake() => API = this;

    protected override void Start() => ScreenWidth = Rt.Input.ScreenWidth;

    protected override void Update()
    {
        foreach (var touch in Rt.Input.Touches)
        {
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    if (TouchAreas.TouchIn(uiCamera, touch, TAG))
                    {
                        // A later finger landing in the area takes over, and the earlier one's
                        // events are then ignored.
                        fingerID = touch.FingerId;
                        startDrag = touch.Position;
                    }
                    break;
                case TouchPhase.Moved:
                    if (touch.FingerId != fingerID) break;
                    calcPos = startDrag - touch.Position;
                    // Moving the start along makes each step relative to the last event, not to
                    // the landing point.
                    startDrag = touch.Position;
                    // On a 1000-wide screen, 10 pixels to the right gives calcPos.X = -10 and a
                    // turn of -10 * -10 = 100.
                    PlayerV1.Instance?.OnRotate(ScreenWidth / -100f * calcPos.X);
                    break;
                case TouchPhase.Stationary:
                    // Stays set if the finger moves again, so firing goes on while turning, until
                    // the finger lifts.
                    if (touch.FingerId == fingerID) AutoShoot = true;
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (touch.FingerId != fingerID) break;
                    fingerID = -1;
                    AutoShoot = false;
                    break;
            }
        }
        // Outside the loop, so several touches still give at most one Shoot call per frame.
        if (AutoShotEn && AutoShoot && ModeSwicher.CurrentMode == GameModes.ATTACK) Hero.Hero.API?.Shoot();
    }

    /// <summary>The UI toolkit's click on the swipe area.</summary>
    public void OnClick()
    {
        if (ModeSwicher.CurrentMode == GameModes.EDIT) EditorManager.API?.ClickPlaceItemV2();
        else Hero.Hero.API?.ShootTap();
    }
}
