using System.Globalization;
using Pavoro.Engine;
using Pavoro.Engine.Rendering;
using Pavoro.Engine.UI;

namespace Pavoro.UI;

/// <summary>
/// The colour wheel: a ring of <see cref="numberOfColors"/> hue segments and <see cref="numberOfShades"/> grey segments
/// spread over <see cref="wheelsCount"/> turns of <see cref="Hue"/>. A finger drag spins it by the angle swept around
/// its centre, it keeps spinning and slows down after release, and the segment under the picker is the selected
/// colour. The ring is drawn by <see cref="colorWheelMat"/> from the parameters this component sets.
/// </summary>
public sealed class ColorPaletteController : Component,
    IPointerDownHandler, IPointerUpHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The shader that draws the ring; used for the material the wheel makes when the scene gives none.</summary>
    public const string ShaderName = "ColorWheel";

    public const string StartingAngleParameter = "_StartingAngle";
    public const string ColorsCountParameter = "_ColorsCount";
    public const string ShadeCountParameter = "_ShadeCount";
    public const string WheelsCountParameter = "_WheelsCount";
    public const string HueParameter = "_Hue";
    public const string SatParameter = "_Sat";
    public const string ValParameter = "_Val";

    public const int DefaultNumberOfColors = 22;
    public const int DefaultNumberOfShades = 2;
    public const int DefaultWheelsCount = 2;
    public const float DefaultDecelerationRate = 0.135f;
    public const float DefaultMinimumSatValStep = 0.01f;
    public const float DefaultMinimumSaturation = 0.25f;
    public const float DefaultMaximumSaturation = 1f;
    public const float DefaultMinimumValue = 0.25f;
    public const float DefaultMaximumValue = 1f;

    private const float DegreesPerRadian = 57.29578f;
    private const float SameColorThreshold = 9.9999994e-11f;

    /// <summary>The live wheel; a newer wheel replaces an older one.</summary>
    public static ColorPaletteController? Instance;

    /// <summary>The marker; its local position relative to the wheel's centre is the selecting direction.</summary>
    public RectTransform? picker;

    /// <summary>Shows the selected colour; optional.</summary>
    public Image? pickedColorImage;

    public Material? colorWheelMat;

    public int numberOfColors = DefaultNumberOfColors;
    public int numberOfShades = DefaultNumberOfShades;

    /// <summary>Turns of <see cref="Hue"/> that hold all segments.</summary>
    public int wheelsCount = DefaultWheelsCount;

    /// <summary>Angular offset of the segments, in degrees.</summary>
    public float startingAngle;

    /// <summary>Radial drags set saturation and value, which then also go to the material.</summary>
    public bool controlSV;

    public bool inertia = true;

    /// <summary>Part of the spin speed left after one second.</summary>
    public float decelerationRate = DefaultDecelerationRate;

    /// <summary>The material's hue snaps to whole segments.</summary>
    public bool wholeSegment;

    /// <summary>Smallest change the <see cref="Saturation"/> and <see cref="Value"/> setters take.</summary>
    public float minimumSatValStep = DefaultMinimumSatValStep;

    public float minimumSaturation = DefaultMinimumSaturation;
    public float maximumSaturation = DefaultMaximumSaturation;
    public float minimumValue = DefaultMinimumValue;
    public float maximumValue = DefaultMaximumValue;

    /// <summary>Raised when the selected colour changes; scene wiring adds persistent listeners. May be absent.</summary>
    public ColorChangeEvent? OnColorChange = new();

    /// <summary>Raised when the selected segment changes. May be absent.</summary>
    public HueChangeEvent? OnHueChange = new();

    private bool dragging;
    private float satValAmount = 1f;
    private float omega;
    private float previousTheta;
    private float theta;
    private float previousDiscretedH;
    private float sat = 1f;
    private float val = 1f;
    private Color selectedColor = Color.Clear;
    private Vector2 centerPoint;
    private float paletteRadius;
    private float pickerHueOffset;

    /// <summary>A pointer is down on the wheel.</summary>
    public bool isTouched { get; private set; }

    /// <summary>The wheel's rotation in turns; 0 or above, not wrapped from above.</summary>
    public float Hue { get; private set; }

    /// <summary>The published colour; <see cref="OnColorChange"/> is raised when it changes.</summary>
    public Color SelectedColor
    {
        get => selectedColor;
        private set
        {
            var dr = value.R - selectedColor.R;
            var dg = value.G - selectedColor.G;
            var db = value.B - selectedColor.B;
            var da = value.A - selectedColor.A;
            if ((dr * dr) + (dg * dg) + (db * db) + (da * da) < SameColorThreshold)
            {
                return;
            }

            selectedColor = value;
            OnColorChange?.Invoke(value);
        }
    }

    /// <summary>Takes a new saturation, clamped to its range, when it differs by more than <see cref="minimumSatValStep"/>.</summary>
    public float Saturation
    {
        get => sat;
        set => TakeStep(ref sat, value, minimumSaturation, maximumSaturation);
    }

    /// <summary>Takes a new value (brightness), clamped to its range, when it differs by more than <see cref="minimumSatValStep"/>.</summary>
    public float Value
    {
        get => val;
        set => TakeStep(ref val, value, minimumValue, maximumValue);
    }

    /// <summary>The wheel's centre in screen pixels, measured at creation.</summary>
    public Vector2 CenterPoint => centerPoint;

    /// <summary>Half the wheel's width in pixels, measured at creation.</summary>
    public float PaletteRadius => paletteRadius;

    /// <summary>The picker's direction in turns, 0 to below 1, measured at creation.</summary>
    public float PickerHueOffset => pickerHueOffset;

    /// <summary>Turns the wheel to <paramref name="value"/> at once, clamped to 0 to <see cref="wheelsCount"/>; a value that is not finite is ignored.</summary>
    public void SetCustomHue(float value)
    {
        if (!float.IsFinite(value))
        {
            return;
        }

        dragging = false;
        Hue = Math.Clamp(value, 0f, wheelsCount);
        omega = 0f;
        UpdateMaterial();
        UpdateColor();
    }

    /// <summary>The <see cref="Hue"/> that shows the segment of <paramref name="colour"/>; pass it to <see cref="SetCustomHue"/>.</summary>
    public float GetWheelHueFromColour(Color colour)
    {
        var (h, s, v) = Color.ToHsv(colour);
        var n = numberOfColors + numberOfShades;
        var idx = s > 0f
            ? RoundHalfEven(h / (1f / numberOfColors))
            : numberOfColors + RoundHalfEven(v / (1f / (numberOfShades - 1)));
        var k = idx + 1;
        if (k >= n)
        {
            k = 0;
        }

        return ((float)wheelsCount / n) * k;
    }

    /// <summary>Saturation and value from a radial amount 0 to 2: up to 1 darkens a full colour, beyond 1 pales it.</summary>
    public void CalculateSaturationAndValue(float amount)
    {
        if (!float.IsFinite(amount))
        {
            return;
        }

        sat = Clamp(amount > 1f ? 2f - amount : 1f, minimumSaturation, maximumSaturation);
        val = Clamp(MathF.Min(amount, 1f), minimumValue, maximumValue);
        UpdateMaterial();
        UpdateColor();
    }

    public void UpdateHue()
    {
        UpdateMaterial();
        UpdateColor();
    }

    /// <summary>
    /// A material for the ring, with full saturation and value: without <see cref="controlSV"/> the wheel never sets
    /// them, and the shader would otherwise draw every hue black.
    /// </summary>
    public static Material CreateMaterial()
    {
        var material = new Material(new Shader(ShaderName), "Colour wheel");
        material.SetFloat(SatParameter, 1f);
        material.SetFloat(ValParameter, 1f);
        return material;
    }

    /// <summary>Pushes the rotation (and with <see cref="controlSV"/> saturation and value) to the material.</summary>
    public void UpdateMaterial()
    {
        if (colorWheelMat is null)
        {
            return;
        }

        var hue = Hue;
        if (wholeSegment)
        {
            var n = numberOfColors + numberOfShades;
            hue = MathF.Truncate((Hue + (startingAngle / 360f)) * n) / n;
        }

        colorWheelMat.SetFloat(HueParameter, hue);
        if (controlSV)
        {
            colorWheelMat.SetFloat(SatParameter, sat);
            colorWheelMat.SetFloat(ValParameter, val);
        }
    }

    /// <summary>Publishes the colour of the segment under the picker.</summary>
    public void UpdateColor()
    {
        var w = wheelsCount;
        var c = numberOfColors;
        var s = numberOfShades;
        var n = c + s;
        var b = ((pickerHueOffset + (startingAngle / 360f) + (Hue % w)) / w) % 1f;
        var d = MathF.Floor(b * n) / n;
        var e = 1f / n;
        var t = e * c;
        float h;
        Color colour;

        // Without grey segments a rounding of t below 1 must not make one up.
        if (s > 0 && b <= 1f && b > t)
        {
            var k = RoundHalfEven((d - t) / e);
            colour = Color.FromHsv(0f, 0f, k / (float)(s - 1));
            h = d;
        }
        else
        {
            h = ((float)n / c) * d;
            colour = Color.FromHsv(h, sat, val);
        }

        if (h != previousDiscretedH)
        {
            OnHueChange?.Invoke(h);
        }

        if (Component.IsAlive(pickedColorImage))
        {
            pickedColorImage!.Color = colour;
        }

        SelectedColor = colour;
        previousDiscretedH = h;
    }

    public void OnPointerDown(PointerEventData eventData) => isTouched = true;

    public void OnPointerUp(PointerEventData eventData) => isTouched = false;

    /// <summary>Touching a spinning wheel stops it.</summary>
    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            omega = 0f;
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left)
        {
            return;
        }

        dragging = true;
        omega = 0f;

        // The last movement of an earlier drag must not count as speed of this one.
        previousTheta = theta;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || eventData.Button != PointerButton.Left)
        {
            return;
        }

        var pos = eventData.Position;
        var prev = pos - eventData.Delta;
        if (controlSV)
        {
            var outward = Vector2.Distance(centerPoint, pos) - Vector2.Distance(centerPoint, prev);
            satValAmount = Math.Clamp(satValAmount + (outward / paletteRadius), 0f, 2f);
            CalculateSaturationAndValue(satValAmount);
        }

        var p = pos - centerPoint;
        var q = prev - centerPoint;
        var lengths = MathF.Sqrt(p.LengthSquared() * q.LengthSquared());
        var delta = 0f;
        if (lengths >= 1e-15f)
        {
            var angle = MathF.Acos(Math.Clamp(Vector2.Dot(p, q) / lengths, -1f, 1f)) * DegreesPerRadian;

            // With y up, a clockwise movement turns the wheel forward.
            delta = (p.X * q.Y) - (q.X * p.Y) >= 0f ? angle : -angle;
        }

        theta += delta;
        Hue += delta / 360f;
        WrapBelowZero();
        UpdateMaterial();
        UpdateColor();
    }

    /// <summary>The speed measured during the drag carries on as the spin.</summary>
    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            dragging = false;
        }
    }

    /// <summary>Registers the wheel, refuses settings it cannot work with, measures itself and publishes its first colour.</summary>
    protected override void Awake()
    {
        if (Instance is { } older && !ReferenceEquals(older, this) && older.Exists)
        {
            older.Node.Destroy();
        }

        Instance = this;
        if (OnColorChange is not null)
        {
            OnColorChange.Log ??= Log;
        }

        if (OnHueChange is not null)
        {
            OnHueChange.Log ??= Log;
        }

        if (colorWheelMat is null)
        {
            // A wheel built without a material draws its ring on its own graphic.
            colorWheelMat = CreateMaterial();
            if (Node.GetComponent<Graphic>() is { Material: null } ring)
            {
                ring.Material = colorWheelMat;
            }
        }

        RefuseUnusableSettings();
        CalculatePresets();
        if (controlSV && !(paletteRadius > 0f && float.IsFinite(paletteRadius)))
        {
            Refuse(nameof(controlSV), $"is on while {nameof(paletteRadius)} is {paletteRadius} (half the wheel's width); radial control needs a positive radius");
            controlSV = false;
        }

        UpdateMaterialInitialValues();
        UpdateMaterial();
        UpdateColor();
    }

    /// <summary>Every frame while shown: the drag speed is measured while dragging, otherwise the wheel spins on and slows down.</summary>
    protected override void Update()
    {
        var dt = Scene?.Time.DeltaTime ?? 0f;

        // A frame without time has no speed to measure; dividing by it would make the spin NaN for good.
        if (!(dt > 0f))
        {
            return;
        }

        if (dragging)
        {
            if (!inertia)
            {
                return;
            }

            var v = (theta - previousTheta) / dt;
            previousTheta = theta;
            omega += Math.Clamp(10f * dt, 0f, 1f) * (v - omega);
            return;
        }

        if (omega == 0f)
        {
            return;
        }

        omega *= MathF.Pow(decelerationRate, dt);
        if (MathF.Abs(omega) < 1f)
        {
            omega = 0f;
        }

        Hue += dt * omega / 360f;
        WrapBelowZero();
        UpdateMaterial();
        UpdateColor();
    }

    /// <summary>A hidden wheel cannot be touched: its touch and drag end; its spin speed is kept for when it is shown again.</summary>
    protected override void OnDisable()
    {
        isTouched = false;
        dragging = false;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    private void TakeStep(ref float field, float value, float min, float max)
    {
        var clamped = Clamp(value, min, max);
        if (MathF.Abs(clamped - field) > minimumSatValStep)
        {
            field = clamped;
            UpdateMaterial();
            UpdateColor();
        }
    }

    private static float Clamp(float value, float min, float max) => MathF.Min(MathF.Max(value, min), max);

    private static int RoundHalfEven(float value) => (int)Math.Round((double)value, MidpointRounding.ToEven);

    private void CalculatePresets()
    {
        var rect = Node.GetComponent<RectTransform>();
        if (rect is null)
        {
            var position = Transform.Position;
            centerPoint = new Vector2(position.X, position.Y);
            paletteRadius = 0f;
        }
        else
        {
            centerPoint = rect.ScreenPosition;
            paletteRadius = 0.5f * rect.ScreenSize.X;
        }

        var angle = 0f;
        if (picker is not null)
        {
            var local = picker.Transform.LocalPosition;
            var length = MathF.Sqrt((local.X * local.X) + (local.Y * local.Y));
            if (length >= 1e-15f)
            {
                angle = MathF.Acos(Math.Clamp(local.X / length, -1f, 1f)) * DegreesPerRadian;
                if (local.Y < 0f)
                {
                    angle = -angle;
                }
            }
        }
        else
        {
            Log.LogWarning($"{nameof(ColorPaletteController)} has no {nameof(picker)}; the colour is picked at angle 0.", this);
        }

        pickerHueOffset = (angle < 0f ? angle + 360f : angle) / 360f;
    }

    private void UpdateMaterialInitialValues()
    {
        colorWheelMat!.SetFloat(StartingAngleParameter, startingAngle);
        colorWheelMat.SetInt(ColorsCountParameter, numberOfColors);
        colorWheelMat.SetInt(ShadeCountParameter, numberOfShades);
        colorWheelMat.SetInt(WheelsCountParameter, wheelsCount);
    }

    private void WrapBelowZero()
    {
        if (Hue < 0f)
        {
            // One turn of the wheels is enough for a drag; a long spin frame may need more.
            Hue = (Hue % wheelsCount) + wheelsCount;
        }
    }

    /// <summary>Each setting the formulas cannot work with goes back to its default, with a line that names it.</summary>
    private void RefuseUnusableSettings()
    {
        if (numberOfColors < 1)
        {
            Refuse(nameof(numberOfColors), $"is {numberOfColors}; the wheel needs at least 1 hue segment", $"{DefaultNumberOfColors}");
            numberOfColors = DefaultNumberOfColors;
        }

        if (numberOfShades < 0 || numberOfShades == 1)
        {
            Refuse(nameof(numberOfShades), $"is {numberOfShades}; grey segments run from black to white, so there are none or at least 2", $"{DefaultNumberOfShades}");
            numberOfShades = DefaultNumberOfShades;
        }

        if (wheelsCount < 1)
        {
            Refuse(nameof(wheelsCount), $"is {wheelsCount}; the segments need at least 1 turn", $"{DefaultWheelsCount}");
            wheelsCount = DefaultWheelsCount;
        }

        if (!float.IsFinite(startingAngle))
        {
            Refuse(nameof(startingAngle), $"is {startingAngle}; it must be a finite angle", $"0");
            startingAngle = 0f;
        }

        if (!(decelerationRate >= 0f && decelerationRate <= 1f))
        {
            Refuse(nameof(decelerationRate), $"is {decelerationRate}; the part of the speed left after a second lies from 0 to 1", $"{DefaultDecelerationRate}");
            decelerationRate = DefaultDecelerationRate;
        }

        if (!(minimumSatValStep >= 0f && float.IsFinite(minimumSatValStep)))
        {
            Refuse(nameof(minimumSatValStep), $"is {minimumSatValStep}; it must be 0 or more", $"{DefaultMinimumSatValStep}");
            minimumSatValStep = DefaultMinimumSatValStep;
        }

        if (!IsRange(minimumSaturation, maximumSaturation))
        {
            Refuse($"{nameof(minimumSaturation)} and {nameof(maximumSaturation)}", $"are {minimumSaturation} and {maximumSaturation}; they must be finite with the minimum not above the maximum", $"{DefaultMinimumSaturation} and {DefaultMaximumSaturation}");
            minimumSaturation = DefaultMinimumSaturation;
            maximumSaturation = DefaultMaximumSaturation;
        }

        if (!IsRange(minimumValue, maximumValue))
        {
            Refuse($"{nameof(minimumValue)} and {nameof(maximumValue)}", $"are {minimumValue} and {maximumValue}; they must be finite with the minimum not above the maximum", $"{DefaultMinimumValue} and {DefaultMaximumValue}");
            minimumValue = DefaultMinimumValue;
            maximumValue = DefaultMaximumValue;
        }

        static bool IsRange(float min, float max) => float.IsFinite(min) && float.IsFinite(max) && min <= max;
    }

    private void Refuse(string setting, FormattableString why, FormattableString? replacement = null)
    {
        var instead = replacement is null ? "it is turned off" : "using " + replacement.ToString(CultureInfo.InvariantCulture);
        Log.LogError($"{nameof(ColorPaletteController)} setting {setting} {why.ToString(CultureInfo.InvariantCulture)}; {instead}.", this);
    }
}
