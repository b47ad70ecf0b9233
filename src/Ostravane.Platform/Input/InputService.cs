using System.Numerics;

namespace Ostravane.Platform;

/// <summary>
/// The world's input: polls the backend first thing in every frame and answers, for that whole frame,
/// what is held, what went down and what went up, for raw devices and for the named controls of the
/// binding table. On-screen widgets (the touch sticks and buttons) feed the same named controls through
/// <see cref="SetScreenButton"/> and <see cref="SetScreenAxis"/>.
/// </summary>
public sealed class InputService : IWorldService
{
    const int PadButtons = InputCodes.MaxGamepads * InputCodes.GamepadButtonCount;
    const float HeldThreshold = 0.5f;

    IInputBackend backend;
    InputBindings bindings;
    readonly bool loadProfileBindings;
    readonly Action poll;

    readonly bool[] keys = new bool[InputCodes.KeyCount], keysPrev = new bool[InputCodes.KeyCount];
    readonly bool[] mouse = new bool[InputCodes.MouseButtonCount], mousePrev = new bool[InputCodes.MouseButtonCount];
    readonly bool[] pad = new bool[PadButtons], padPrev = new bool[PadButtons];
    readonly float[] padAxes = new float[InputCodes.MaxGamepads * InputCodes.GamepadAxisCount];
    readonly bool[] padConnected = new bool[InputCodes.MaxGamepads];
    Vector2 mousePosition, mouseDelta, mouseScroll;
    bool havePointer;

    // The binding table flattened for the poll: sources of control i are [sourceStart[i], sourceStart[i + 1]).
    readonly Dictionary<string, int> controlIndex = new(StringComparer.Ordinal);
    readonly HashSet<string> reportedUnknown = new(StringComparer.Ordinal);
    string[] controlNames = [];
    int[] sourceStart = [0];
    InputSourceKind[] sourceKind = [];
    int[] sourceCode = [];
    float[] sourceScale = [];
    float[] value = [], screenAxis = [];
    bool[] held = [], heldPrev = [], boundHeld = [], boundHeldPrev = [], screenHeld = [], screenInside = [], inside = [];

    /// <summary>A service on the scripted headless devices, with the bindings file of the profile folder.</summary>
    public InputService() : this(new HeadlessInput(), null) => loadProfileBindings = true;

    /// <summary>A service on the given devices and bindings (the defaults when null).</summary>
    public InputService(IInputBackend backend, InputBindings? bindings)
    {
        this.backend = backend ?? throw new ArgumentNullException(nameof(backend));
        this.bindings = bindings ?? InputBindings.Defaults();
        poll = Poll;
        Headset = new HeadsetControls(this);
        Build();
    }

    /// <summary>A service on the given devices with the player's bindings file from the profile folder laid over the defaults.</summary>
    public static InputService ForProfile(IInputBackend backend) =>
        new(backend, InputBindings.Load(ProfilePaths.File(InputBindings.FileName)));

    public IInputBackend Backend => backend;
    public InputBindings Bindings => bindings;
    /// <summary>The headset controller's buttons, triggers, sticks and touchpad as mapped from the desktop devices.</summary>
    public HeadsetControls Headset { get; }

    void IWorldService.Attach(World w)
    {
        if (loadProfileBindings) ApplyBindings(InputBindings.Load(ProfilePaths.File(InputBindings.FileName)));
        w.AddSystem(FramePhase.Input, poll, -1000);
    }

    /// <summary>
    /// While set, the mouse buttons count for no named control (their raw state still reads): the pointer
    /// is on an interface element, so a click there presses that element and does not also fire. Applies
    /// from the next poll.
    /// </summary>
    public bool MouseButtonsCaptured { get; set; }

    /// <summary>Switches devices (the desktop program installs its window's). State restarts from nothing held.</summary>
    public void UseBackend(IInputBackend devices)
    {
        backend = devices ?? throw new ArgumentNullException(nameof(devices));
        Array.Clear(keys); Array.Clear(mouse); Array.Clear(pad); Array.Clear(padAxes); Array.Clear(padConnected);
        havePointer = false;
    }

    /// <summary>Replaces the binding table; controls keep their screen state, held states restart.</summary>
    public void ApplyBindings(InputBindings table)
    {
        bindings = table ?? throw new ArgumentNullException(nameof(table));
        Build();
    }

    /// <summary>Reads the profile's bindings file again (after the player edited it).</summary>
    public void ReloadBindings() => ApplyBindings(InputBindings.Load(ProfilePaths.File(InputBindings.FileName)));

    // ---- devices ----

    public bool GetKey(Key key) => Check(key) && keys[(int)key];
    public bool GetKeyDown(Key key) => Check(key) && keys[(int)key] && !keysPrev[(int)key];
    public bool GetKeyUp(Key key) => Check(key) && !keys[(int)key] && keysPrev[(int)key];

    public bool GetMouseButton(MouseButton b) => (uint)b < InputCodes.MouseButtonCount && mouse[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => (uint)b < InputCodes.MouseButtonCount && mouse[(int)b] && !mousePrev[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => (uint)b < InputCodes.MouseButtonCount && !mouse[(int)b] && mousePrev[(int)b];

    /// <summary>Pointer in window pixels, origin top-left, +y down.</summary>
    public Vector2 MousePosition => mousePosition;
    /// <summary>Pointer movement since the previous frame in pixels (+y down); zero on the first frame.</summary>
    public Vector2 MouseDelta => mouseDelta;
    /// <summary>Wheel notches this frame, +y away from the player.</summary>
    public Vector2 MouseScroll => mouseScroll;

    public bool IsGamepadConnected(int number) => (uint)number < InputCodes.MaxGamepads && padConnected[number];
    public bool GetGamepadButton(int number, GamepadButton b) => PadOk(number, b) && pad[number * InputCodes.GamepadButtonCount + (int)b];
    public bool GetGamepadButtonDown(int number, GamepadButton b)
    {
        if (!PadOk(number, b)) return false;
        int i = number * InputCodes.GamepadButtonCount + (int)b;
        return pad[i] && !padPrev[i];
    }
    public bool GetGamepadButtonUp(int number, GamepadButton b)
    {
        if (!PadOk(number, b)) return false;
        int i = number * InputCodes.GamepadButtonCount + (int)b;
        return !pad[i] && padPrev[i];
    }
    /// <summary>The pad's axis this frame, dead zone applied to the sticks.</summary>
    public float GetGamepadAxis(int number, GamepadAxis axis) =>
        (uint)number < InputCodes.MaxGamepads && (uint)axis < InputCodes.GamepadAxisCount
            ? padAxes[number * InputCodes.GamepadAxisCount + (int)axis] : 0f;

    /// <summary>Any key, mouse button or gamepad button is held.</summary>
    public bool AnyKey { get; private set; }
    /// <summary>Any key, mouse button or gamepad button went down in this frame.</summary>
    public bool AnyKeyDown { get; private set; }
    /// <summary>The player is using a gamepad: a connected pad gave the most recent input.</summary>
    public bool GamepadActive { get; private set; }
    /// <summary>Frames polled so far.</summary>
    public int PollCount { get; private set; }

    // ---- named controls ----

    /// <summary>The control's index for the fast overloads, or -1 when no control has that name.</summary>
    public int ControlIndex(string name) => controlIndex.TryGetValue(name, out int i) ? i : -1;

    /// <summary>Whether the binding table has a control of that name.</summary>
    public bool HasControl(string name) => controlIndex.ContainsKey(name);

    /// <summary>The control's value in [-1, 1]; 0 for an unknown name.</summary>
    public float GetAxis(string name) => Lookup(name) is var i && i >= 0 ? value[i] : 0f;
    /// <summary>The control is held.</summary>
    public bool GetButton(string name) => Lookup(name) is var i && i >= 0 && held[i];
    /// <summary>The control went down in this frame.</summary>
    public bool GetButtonDown(string name) => Lookup(name) is var i && i >= 0 && held[i] && !heldPrev[i];
    /// <summary>The control was let go in this frame.</summary>
    public bool GetButtonUp(string name) => Lookup(name) is var i && i >= 0 && !held[i] && heldPrev[i];
    /// <summary>
    /// The touch on the control is inside it: meaningful while held and in the frame it is let go, so that
    /// sliding off an on-screen button before letting go can cancel it. Keys and pad buttons are always inside.
    /// </summary>
    public bool IsTouchInside(string name) => Lookup(name) is var i && i >= 0 && inside[i];

    public float GetAxis(int control) => value[control];
    public bool GetButton(int control) => held[control];
    public bool GetButtonDown(int control) => held[control] && !heldPrev[control];
    public bool GetButtonUp(int control) => !held[control] && heldPrev[control];
    public bool IsTouchInside(int control) => inside[control];

    /// <summary>
    /// An on-screen button's state as the touch interface sees it; it holds until changed and counts from
    /// the next frame's poll, alongside the control's bound keys and buttons.
    /// </summary>
    public void SetScreenButton(string name, bool isHeld, bool touchInside)
    {
        int i = Lookup(name);
        if (i < 0) return;
        screenHeld[i] = isHeld;
        screenInside[i] = touchInside;
    }

    /// <summary>An on-screen stick axis in [-1, 1]; NaN hands the control back to its bound inputs alone.</summary>
    public void SetScreenAxis(string name, float axisValue)
    {
        int i = Lookup(name);
        if (i >= 0) screenAxis[i] = float.IsNaN(axisValue) ? float.NaN : Math.Clamp(axisValue, -1f, 1f);
    }

    // ---- the poll ----

    void Poll()
    {
        PollCount++;
        backend.Poll();
        bool anyHeld = false, anyDown = false, keyboardUsed = false, padUsed = false;

        Swap(keys, keysPrev);
        for (int k = 1; k < keys.Length; k++)
        {
            bool down = backend.IsKeyDown((Key)k);
            keys[k] = down;
            anyHeld |= down;
            if (down && !keysPrev[k]) anyDown = keyboardUsed = true;
        }
        Swap(mouse, mousePrev);
        for (int b = 0; b < mouse.Length; b++)
        {
            bool down = backend.IsMouseButtonDown((MouseButton)b);
            mouse[b] = down;
            anyHeld |= down;
            if (down && !mousePrev[b]) anyDown = keyboardUsed = true;
        }
        var position = backend.MousePosition;
        mouseDelta = havePointer ? position - mousePosition : Vector2.Zero;
        mousePosition = position;
        havePointer = true;
        mouseScroll = backend.MouseScroll;
        if (mouseDelta.LengthSquared() > 4f || mouseScroll != Vector2.Zero) keyboardUsed = true;

        Swap(pad, padPrev);
        float dead = Math.Clamp(bindings.StickDeadZone, 0f, 0.95f);
        bool anyPad = false;
        for (int p = 0; p < InputCodes.MaxGamepads; p++)
        {
            bool connected = backend.IsGamepadConnected(p);
            if (connected != padConnected[p]) ReportPlug(p, connected);
            padConnected[p] = connected;
            anyPad |= connected;
            int bBase = p * InputCodes.GamepadButtonCount, aBase = p * InputCodes.GamepadAxisCount;
            for (int b = 0; b < InputCodes.GamepadButtonCount; b++)
            {
                bool down = connected && backend.IsGamepadButtonDown(p, (GamepadButton)b);
                pad[bBase + b] = down;
                anyHeld |= down;
                if (down && !padPrev[bBase + b]) anyDown = padUsed = true;
            }
            for (int a = 0; a < InputCodes.GamepadAxisCount; a++)
            {
                float raw = connected ? backend.GetGamepadAxis(p, (GamepadAxis)a) : 0f;
                if (!float.IsFinite(raw)) raw = 0f;
                float v = a <= (int)GamepadAxis.RightY ? DeadZone(raw, dead) : Math.Clamp(raw, 0f, 1f);
                padAxes[aBase + a] = v;
                if (MathF.Abs(v) > HeldThreshold) padUsed = true;
            }
        }
        AnyKey = anyHeld;
        AnyKeyDown = anyDown;
        if (!anyPad) GamepadActive = false;
        else if (padUsed) GamepadActive = true;
        else if (keyboardUsed) GamepadActive = false;

        EvaluateControls();
    }

    // Pads come and go while the game runs; each change is one line in the log.
    void ReportPlug(int number, bool connected)
    {
        string name = backend is IGamepadNames names ? names.GamepadName(number) : "";
        string what = name.Length > 0 ? $"gamepad {number} ({name})" : $"gamepad {number}";
        Log.Info(connected ? what + " plugged in" : what + " unplugged");
    }

    void EvaluateControls()
    {
        Swap(held, heldPrev);
        Swap(boundHeld, boundHeldPrev);
        for (int c = 0; c < controlNames.Length; c++)
        {
            float sum = 0f;
            for (int s = sourceStart[c]; s < sourceStart[c + 1]; s++) sum += Read(sourceKind[s], sourceCode[s]) * sourceScale[s];
            float v = Math.Clamp(sum, -1f, 1f);
            bool bound = MathF.Abs(v) > HeldThreshold;
            float screen = screenAxis[c];
            if (!float.IsNaN(screen) && MathF.Abs(screen) > MathF.Abs(v)) v = screen;
            value[c] = v;
            boundHeld[c] = bound;
            held[c] = bound || screenHeld[c];
            inside[c] = bound || (boundHeldPrev[c] && !screenHeld[c]) || screenInside[c];
        }
    }

    float Read(InputSourceKind kind, int code)
    {
        switch (kind)
        {
            case InputSourceKind.Key: return keys[code] ? 1f : 0f;
            case InputSourceKind.MouseButton: return mouse[code] && !MouseButtonsCaptured ? 1f : 0f;
            case InputSourceKind.GamepadButton:
                for (int p = 0; p < InputCodes.MaxGamepads; p++)
                    if (pad[p * InputCodes.GamepadButtonCount + code]) return 1f;
                return 0f;
            case InputSourceKind.GamepadAxis:
                float best = 0f;
                for (int p = 0; p < InputCodes.MaxGamepads; p++)
                {
                    float v = padAxes[p * InputCodes.GamepadAxisCount + code];
                    if (MathF.Abs(v) > MathF.Abs(best)) best = v;
                }
                return best;
            case InputSourceKind.MouseX: return mouseDelta.X;
            case InputSourceKind.MouseY: return -mouseDelta.Y;
            case InputSourceKind.ScrollX: return mouseScroll.X;
            case InputSourceKind.ScrollY: return mouseScroll.Y;
            default: return 0f;
        }
    }

    void Build()
    {
        var list = bindings.Controls;
        int n = list.Count, total = 0;
        for (int i = 0; i < n; i++) total += list[i].Positive.Count + list[i].Negative.Count;
        var oldIndex = new Dictionary<string, int>(controlIndex, StringComparer.Ordinal);
        var oldScreenHeld = screenHeld; var oldScreenInside = screenInside; var oldScreenAxis = screenAxis;
        controlIndex.Clear();
        controlNames = new string[n];
        sourceStart = new int[n + 1];
        sourceKind = new InputSourceKind[total];
        sourceCode = new int[total];
        sourceScale = new float[total];
        value = new float[n]; screenAxis = new float[n];
        held = new bool[n]; heldPrev = new bool[n]; boundHeld = new bool[n]; boundHeldPrev = new bool[n];
        screenHeld = new bool[n]; screenInside = new bool[n]; inside = new bool[n];
        int at = 0;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            controlNames[i] = c.Name;
            controlIndex[c.Name] = i;
            sourceStart[i] = at;
            Add(c.Positive, 1f);
            Add(c.Negative, -1f);
            screenAxis[i] = float.NaN;
            if (oldIndex.TryGetValue(c.Name, out int old))
            {
                screenHeld[i] = oldScreenHeld[old];
                screenInside[i] = oldScreenInside[old];
                screenAxis[i] = oldScreenAxis[old];
            }
        }
        sourceStart[n] = at;
        Headset.Bind();

        void Add(IReadOnlyList<InputSource> sources, float sign)
        {
            for (int s = 0; s < sources.Count; s++)
            {
                sourceKind[at] = sources[s].Kind;
                sourceCode[at] = sources[s].Code;
                sourceScale[at] = sources[s].Scale * sign;
                at++;
            }
        }
    }

    int Lookup(string name)
    {
        if (controlIndex.TryGetValue(name, out int i)) return i;
        if (reportedUnknown.Add(name)) Log.Warning($"no input control is named \"{name}\"; it reads as released");
        return -1;
    }

    static float DeadZone(float raw, float dead)
    {
        float a = MathF.Abs(raw);
        if (a <= dead) return 0f;
        return MathF.Sign(raw) * MathF.Min(1f, (a - dead) / (1f - dead));
    }

    static void Swap(bool[] now, bool[] previous) => Array.Copy(now, previous, now.Length);

    static bool Check(Key key) => (uint)key < InputCodes.KeyCount;
    static bool PadOk(int number, GamepadButton b) => (uint)number < InputCodes.MaxGamepads && (uint)b < InputCodes.GamepadButtonCount;
}
