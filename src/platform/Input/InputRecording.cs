/*
 * Serialises the published state of the current InputFeed, one frame per call, and loads it back.
 * Write emits a flag byte and the pointer position, then the remaining state only if there is
 * some; Read consumes the same fields in the same order, so the two must change together. Both
 * keep the previous bits of each float in this object, which makes every frame depend on those
 * before it: frames cannot be skipped or reordered, and Restart must precede the first. Key,
 * button and touch phase values are stored as numbers, so renumbering those enums changes what
 * existing data means.
 */
using System.Numerics;

namespace Updraft.Platform.Input;

/// <summary>Writes what the feed delivered this frame (pointer, keys, touches, gamepad, focus) and puts a written
/// frame back in its place. Floats are stored bit-exact, as the XOR with the previous frame's value in a
/// variable-length integer, so that still and slowly moving input costs a byte or two a frame.</summary>
public sealed class InputRecording
{
    private const byte MouseDown = 1, MousePressed = 2, MouseReleased = 4, Focused = 8, PadPresent = 16,
        MousePresent = 32, KeyboardPresent = 64, Extras = 128;

    /// <summary>
    /// These hold the float bits last written or read. Fields left out of a frame keep their old
    /// bits in both Write and Read, which keeps the two in step.
    /// </summary>
    private uint _mx, _my, _wheel;
    private readonly uint[] _axes = new uint[4];
    /// <summary>
    /// Entries stay after a touch ends, so a later touch with the same id is encoded against the
    /// old position, in writing and reading alike.
    /// </summary>
    private readonly Dictionary<int, (uint x, uint y)> _touchBits = new();

    /// <summary>Forgets the previous frame (call before the first frame of a recording or a playback).</summary>
    public void Restart()
    {
        _mx = _my = _wheel = 0;
        Array.Clear(_axes);
        _touchBits.Clear();
    }

    /// <summary>Takes a press of <paramref name="key"/> out of this frame's live input: whether there was one.</summary>
    public static bool TakeKeyPress(Key key)
    {
        var f = Input.feed;
        // The key also leaves keysDown, so a Write after this call records neither the press nor
        // the hold. The pending keys are untouched: a key still held shows as down again after the
        // next Commit, but not as a new press.
        if (!f.keysPressed.Remove(key)) return false;
        f.keysDown.Remove(key);
        return true;
    }

    public void Write(BinaryWriter w)
    {
        var f = Input.feed;
        // Only padReleased is tested besides gamepadPresent, since Commit fills padDown and
        // padPressed only while a gamepad is present. Releases can also appear in the frame it
        // disconnects, when gamepadPresent is already false.
        bool extras = f.wheel != 0 || f.keysDown.Count > 0 || f.keysPressed.Count > 0 || f.keysReleased.Count > 0
            || f.touches.Count > 0 || f.gamepadPresent || f.padReleased.Count > 0;
        byte flags = (byte)((f.mouseDown ? MouseDown : 0) | (f.mousePressed ? MousePressed : 0) | (f.mouseReleased ? MouseReleased : 0)
            | (f.focused ? Focused : 0) | (f.gamepadPresent ? PadPresent : 0) | (f.mousePresent ? MousePresent : 0)
            | (f.keyboardPresent ? KeyboardPresent : 0) | (extras ? Extras : 0));
        w.Write(flags);
        WriteFloat(w, ref _mx, f.mousePosition.X);
        WriteFloat(w, ref _my, f.mousePosition.Y);
        if (!extras) return;
        WriteFloat(w, ref _wheel, f.wheel);
        WriteKeys(w, f.keysDown); WriteKeys(w, f.keysPressed); WriteKeys(w, f.keysReleased);
        if (f.gamepadPresent)
            for (int i = 0; i < _axes.Length; i++) WriteFloat(w, ref _axes[i], f.gamepadAxes[i]);
        WriteButtons(w, f.padDown); WriteButtons(w, f.padPressed); WriteButtons(w, f.padReleased);
        w.Write7BitEncodedInt(f.touches.Count);
        foreach (var t in f.touches)
        {
            w.Write7BitEncodedInt(t.fingerId);
            w.Write((byte)t.phase);
            // An unknown id yields zero bits, the same starting point that Restart gives the other
            // floats.
            _touchBits.TryGetValue(t.fingerId, out var bits);
            WriteFloat(w, ref bits.x, t.position.X);
            WriteFloat(w, ref bits.y, t.position.Y);
            // The tuple is a copy, so the bits updated by WriteFloat must be stored back.
            _touchBits[t.fingerId] = bits;
        }
    }

    /// <summary>Replaces what the feed delivers this frame with the next written frame.</summary>
    public void Read(BinaryReader r)
    {
        var f = Input.feed;
        byte flags = r.ReadByte();
        f.mouseDown = (flags & MouseDown) != 0;
        f.mousePressed = (flags & MousePressed) != 0;
        f.mouseReleased = (flags & MouseReleased) != 0;
        f.focused = (flags & Focused) != 0;
        f.gamepadPresent = (flags & PadPresent) != 0;
        f.mousePresent = (flags & MousePresent) != 0;
        f.keyboardPresent = (flags & KeyboardPresent) != 0;
        // Arguments are evaluated left to right, so X is read before Y, as Write stored them.
        f.mousePosition = new Vector2(ReadFloat(r, ref _mx), ReadFloat(r, ref _my));
        f.keysDown.Clear(); f.keysPressed.Clear(); f.keysReleased.Clear();
        f.padDown.Clear(); f.padPressed.Clear(); f.padReleased.Clear();
        f.touches.Clear();
        Array.Clear(f.gamepadAxes);
        f.wheel = 0;
        // The collections, axes and wheel are emptied before this return, because a frame without
        // extras means that they were all empty or zero.
        if ((flags & Extras) == 0) return;
        f.wheel = ReadFloat(r, ref _wheel);
        ReadKeys(r, f.keysDown); ReadKeys(r, f.keysPressed); ReadKeys(r, f.keysReleased);
        if (f.gamepadPresent)
            for (int i = 0; i < _axes.Length; i++) f.gamepadAxes[i] = ReadFloat(r, ref _axes[i]);
        ReadButtons(r, f.padDown); ReadButtons(r, f.padPressed); ReadButtons(r, f.padReleased);
        int touches = r.Read7BitEncodedInt();
        // Counts come from the data, so they are checked before the loop that relies on them; the
        // exception leaves the feed partly replaced.
        if (touches < 0 || touches > 64) throw new InvalidDataException($"a frame holds {touches} touches");
        for (int i = 0; i < touches; i++)
        {
            int id = r.Read7BitEncodedInt();
            byte phase = r.ReadByte();
            // Canceled is the last member of TouchPhase, so it serves as the upper bound; a member
            // added after it would be rejected here.
            if (phase > (byte)TouchPhase.Canceled) throw new InvalidDataException($"touch phase {phase} is unknown");
            _touchBits.TryGetValue(id, out var bits);
            float x = ReadFloat(r, ref bits.x), y = ReadFloat(r, ref bits.y);
            _touchBits[id] = bits;
            f.touches.Add(new Touch(id, new Vector2(x, y), (TouchPhase)phase));
        }
    }

    private static void WriteFloat(BinaryWriter w, ref uint prev, float v)
    {
        uint bits = BitConverter.SingleToUInt32Bits(v);
        // An unchanged value gives 0 and takes one byte. Going from bits 0 to 1.0f gives
        // 0x3F800000, which needs 30 bits and so five bytes at seven bits each.
        w.Write7BitEncodedInt((int)(bits ^ prev));
        prev = bits;
    }

    private static float ReadFloat(BinaryReader r, ref uint prev)
    {
        // XOR with the same previous bits undoes WriteFloat, and the result becomes the previous
        // value for the next frame.
        prev ^= (uint)r.Read7BitEncodedInt();
        return BitConverter.UInt32BitsToSingle(prev);
    }

    private static void WriteKeys(BinaryWriter w, HashSet<Key> keys)
    {
        w.Write7BitEncodedInt(keys.Count);
        foreach (var k in keys) w.Write7BitEncodedInt((int)k);
    }

    private static void ReadKeys(BinaryReader r, HashSet<Key> into)
    {
        int n = r.Read7BitEncodedInt();
        if (n < 0 || n > 512) throw new InvalidDataException($"a frame holds {n} keys");
        for (int i = 0; i < n; i++) into.Add((Key)r.Read7BitEncodedInt());
    }

    private static void WriteButtons(BinaryWriter w, HashSet<GamepadButton> buttons)
    {
        w.Write7BitEncodedInt(buttons.Count);
        foreach (var b in buttons) w.Write7BitEncodedInt((int)b);
    }

    private static void ReadButtons(BinaryReader r, HashSet<GamepadButton> into)
    {
        int n = r.Read7BitEncodedInt();
        if (n < 0 || n > 64) throw new InvalidDataException($"a frame holds {n} gamepad buttons");
        for (int i = 0; i < n; i++) into.Add((GamepadButton)r.Read7BitEncodedInt());
    }
}
