using System.Numerics;
using Stockadia.Platform;
using Stockadia.Platform.Input;
using Stockadia.Platform.Rendering;
using Stockadia.Platform.UI;

namespace Stockadia.Game.Controls;

/// <summary>Finds out whether a touch landed on a tagged touch area of the UI.</summary>
public static class TouchAreas
{
    public const float RayLength = 100f;

    /// <summary>
    /// True when the first touch area the UI camera's ray through the touch meets (within 100 units, on
    /// the default ray-cast layers) belongs to an entity with the tag.
    /// </summary>
    public static bool TouchIn(Camera? uiCamera, Touch touch, string tag)
    {
        if (uiCamera == null) return false;
        return Runtime.Current?.UI.TouchIn(touch, tag, RayLength) ?? false;
    }
}

/// <summary>
/// The floating joystick: a finger landing on its area places the base under it; dragging deflects the
/// knob up to <see cref="stickLimit"/>; the deflection is published as <see cref="_JoyOffset"/>, pointing
/// from the finger back to the base.
/// </summary>
public sealed class JoyStickV1 : Component, Stockadia.Game.Hero.IMoveStick
{
    public Camera? uiCamera;
    public Entity? point;
    public float stickLimit = 90f;
    public string collTag = "JoyStick";
    public UILabel? lb;
    public Vector2 _JoyOffset;
    private int fingerID = -1;
    private float outputSens;
    private Vector3 joyPos;
    // The rest place relative to the parent: layouts anchor the parent, so this survives a resize.
    private Vector3 _joyLocal;

    public static JoyStickV1? INPUT { get => INPUTSlot.Value; set => INPUTSlot.Value = value; }
    private static readonly SessionSlot<JoyStickV1?> INPUTSlot = new();

    public bool IsSteering => fingerID != -1;
    public Vector3 RestPosition => joyPos;

    protected override void Awake()
    {
        INPUT = this;
        Stockadia.Game.Hero.HeroOutlets.Stick = this;
    }

    Vector2 Stockadia.Game.Hero.IMoveStick.JoyOffset => _JoyOffset;

    protected override void Start()
    {
        _JoyOffset = Vector2.Zero;
        outputSens = 1f / stickLimit;
        joyPos = Entity.Position;
        _joyLocal = Entity.LocalPosition;
    }

    protected override void Update()
    {
        foreach (var touch in Rt.Input.Touches)
        {
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    if (fingerID == -1 && TouchAreas.TouchIn(uiCamera, touch, collTag))
                    {
                        fingerID = touch.FingerId;
                        Entity.Position = OnPlane(ToWorld(touch.Position));
                        if (point != null) point.Position = Entity.Position;
                        _JoyOffset = Vector2.Zero;
                    }
                    break;
                case TouchPhase.Moved:
                    if (touch.FingerId != fingerID) break;
                    var d = Entity.Position - OnPlane(ToWorld(touch.Position));
                    var c = Mathx.ClampMagnitude(new Vector2(d.X, d.Y), stickLimit);
                    if (point != null) point.Position = Entity.Position - new Vector3(c.X, c.Y, 0);
                    _JoyOffset = new Vector2(c.X * outputSens, c.Y * outputSens);
                    if (lb != null) lb.Text = NumberFormat.General(c.Length());
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (touch.FingerId != fingerID) break;
                    Entity.LocalPosition = _joyLocal;
                    joyPos = Entity.Position;
                    fingerID = -1;
                    if (point != null) point.Position = Entity.Position;
                    _JoyOffset = Vector2.Zero;
                    if (lb != null) lb.Text = NumberFormat.General(0f);
                    break;
            }
        }
    }

    private Vector3 ToWorld(Vector2 screen) => uiCamera?.ScreenToWorldPoint(new Vector3(screen, 0f)) ?? new Vector3(screen, 0f);

    // The base stays on its own UI plane; only x and y follow the finger.
    private Vector3 OnPlane(Vector3 world) => new(world.X, world.Y, Entity.Position.Z);
}
