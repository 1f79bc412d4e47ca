using System.Buffers.Binary;

namespace Quillomar.Engine.Input;

/// <summary>
/// What every connected pad holds, shared by their decoders: a button is down while any pad (or any of a
/// pad's codes for it, such as a d-pad button and the hat) holds it, and only the first hold and the last
/// let-go reach the frame's events.
/// </summary>
public sealed class PadHolds
{
    private readonly DeviceEvents _events;
    private readonly Dictionary<PadButton, int> _holders = new();
    private readonly object _gate = new();

    public PadHolds(DeviceEvents events) => _events = events;

    internal void Hold(PadButton button, bool down)
    {
        lock (_gate)
        {
            _holders.TryGetValue(button, out int n);
            int now = Math.Max(0, n + (down ? 1 : -1));
            _holders[button] = now;
            if (n == 0 && now == 1) _events.Pad(button, true);
            else if (n == 1 && now == 0) _events.Pad(button, false);
        }
    }
}

/// <summary>
/// Turns one Linux input device's stream of <c>struct input_event</c> records into pad presses and
/// releases, with the kernel's standard gamepad codes. A record may arrive split across reads; the
/// rest is kept for the next. When the kernel says it dropped events, what came until the next report
/// is ignored and the caller gives the device's state as it is now (<see cref="Resync"/>).
/// </summary>
public sealed class PadEventDecoder
{
    /// <summary>The size of one record on a 64-bit system: a timeval, then type, code and value.</summary>
    public const int RecordSize = 24;

    public const ushort EvSyn = 0x00, EvKey = 0x01, EvAbs = 0x03;
    public const ushort SynReport = 0, SynDropped = 3;
    public const ushort AbsHat0X = 0x10, AbsHat0Y = 0x11;
    public const ushort BtnSouth = 0x130, BtnEast = 0x131, BtnNorth = 0x133, BtnWest = 0x134;
    public const ushort BtnTL = 0x136, BtnTR = 0x137, BtnSelect = 0x13a, BtnStart = 0x13b;
    public const ushort BtnDpadUp = 0x220, BtnDpadDown = 0x221, BtnDpadLeft = 0x222, BtnDpadRight = 0x223;

    /// <summary>
    /// The codes the game has a button for. The guide button and the stick presses have none: the game
    /// does not listen to them.
    /// </summary>
    public static readonly IReadOnlyDictionary<ushort, PadButton> Buttons = new Dictionary<ushort, PadButton>
    {
        [BtnSouth] = PadButton.A, [BtnEast] = PadButton.B, [BtnNorth] = PadButton.Y, [BtnWest] = PadButton.X,
        [BtnTL] = PadButton.LeftShoulder, [BtnTR] = PadButton.RightShoulder,
        [BtnSelect] = PadButton.Back, [BtnStart] = PadButton.Start,
        [BtnDpadUp] = PadButton.DpadUp, [BtnDpadDown] = PadButton.DpadDown,
        [BtnDpadLeft] = PadButton.DpadLeft, [BtnDpadRight] = PadButton.DpadRight,
    };

    private readonly PadHolds _holds;
    private readonly HashSet<ushort> _held = new();
    private int _hatX, _hatY;
    private readonly byte[] _partial = new byte[RecordSize];
    private int _partialLength;

    public PadEventDecoder(PadHolds holds) => _holds = holds;

    /// <summary>True after the kernel dropped events, until <see cref="Resync"/> is given the state.</summary>
    public bool NeedsResync { get; private set; }
    private bool _skipping;

    public void Feed(ReadOnlySpan<byte> bytes)
    {
        if (_partialLength > 0)
        {
            int take = Math.Min(RecordSize - _partialLength, bytes.Length);
            bytes[..take].CopyTo(_partial.AsSpan(_partialLength));
            _partialLength += take;
            bytes = bytes[take..];
            if (_partialLength < RecordSize) return;
            Record(_partial);
            _partialLength = 0;
        }
        while (bytes.Length >= RecordSize)
        {
            Record(bytes[..RecordSize]);
            bytes = bytes[RecordSize..];
        }
        bytes.CopyTo(_partial);
        _partialLength = bytes.Length;
    }

    private void Record(ReadOnlySpan<byte> r)
    {
        ushort type = BinaryPrimitives.ReadUInt16LittleEndian(r[16..]);
        ushort code = BinaryPrimitives.ReadUInt16LittleEndian(r[18..]);
        int value = BinaryPrimitives.ReadInt32LittleEndian(r[20..]);
        if (type == EvSyn)
        {
            if (code == SynDropped) _skipping = true;
            else if (code == SynReport && _skipping)
            {
                _skipping = false;
                NeedsResync = true;
            }
            return;
        }
        if (_skipping) return;
        if (type == EvKey && value != 2) SetButton(code, value != 0); // 2 is the kernel's auto-repeat
        else if (type == EvAbs && code == AbsHat0X) SetHat(ref _hatX, Math.Sign(value), PadButton.DpadLeft, PadButton.DpadRight);
        else if (type == EvAbs && code == AbsHat0Y) SetHat(ref _hatY, Math.Sign(value), PadButton.DpadUp, PadButton.DpadDown);
    }

    private void SetButton(ushort code, bool down)
    {
        if (!Buttons.TryGetValue(code, out var button)) return;
        if (down ? _held.Add(code) : _held.Remove(code)) _holds.Hold(button, down);
    }

    // A hat axis is −1, 0 or 1; moving straight from one side to the other lets go of the first.
    private void SetHat(ref int hat, int to, PadButton negative, PadButton positive)
    {
        if (hat == to) return;
        if (hat != 0) _holds.Hold(hat < 0 ? negative : positive, false);
        hat = to;
        if (hat != 0) _holds.Hold(hat < 0 ? negative : positive, true);
    }

    /// <summary>
    /// The device's state as it stands (after dropped events): the buttons held by code, and the hat.
    /// What changed is played as presses and releases.
    /// </summary>
    public void Resync(IReadOnlySet<ushort> heldCodes, int hatX, int hatY)
    {
        foreach (var code in _held.ToArray()) if (!heldCodes.Contains(code)) SetButton(code, false);
        foreach (var code in heldCodes) SetButton(code, true);
        SetHat(ref _hatX, Math.Sign(hatX), PadButton.DpadLeft, PadButton.DpadRight);
        SetHat(ref _hatY, Math.Sign(hatY), PadButton.DpadUp, PadButton.DpadDown);
        NeedsResync = false;
    }

    /// <summary>The device is gone: everything it held is let go.</summary>
    public void Lost() => Resync(new HashSet<ushort>(), 0, 0);

    /// <summary>
    /// Whether a device's key capabilities, as sysfs gives them (hex words of a long each, the highest
    /// first, such as "7fff000000000000 0 100040000000 0 0"), include the gamepad's south button.
    /// </summary>
    public static bool IsGamepad(string keyCapabilities)
    {
        var words = keyCapabilities.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        int index = BtnSouth / 64, bit = BtnSouth % 64;
        if (words.Length <= index) return false;
        var word = words[words.Length - 1 - index];
        return ulong.TryParse(word, System.Globalization.NumberStyles.HexNumber, null, out var bits) && (bits >> bit & 1) != 0;
    }
}
