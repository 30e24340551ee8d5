/*
 * Types a text out as progress runs from 0 to 1. Set turns progress into a count of revealed
 * characters, adds random ones from Pool when scrambling, and writes the result to the text. Get
 * returns the exact clamped progress, not the rounded count.
 */
using System.Text;
using Zel.Engine.UI;

namespace Zel.Engine.Tweens;

/// <summary>The state of a text tween: how much of the end text shows and what stands in for the rest.</summary>
internal sealed class TextTyping(Text text, string end, ScrambleMode scramble, string? customChars)
{
    private const string Upper = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    private const string Lower = "abcdefghijklmnopqrstuvwxyz";
    private const string Digits = "0123456789";
    private const int ScrambleLength = 4;

    private readonly StringBuilder _builder = new(end.Length + ScrambleLength);
    private readonly Random _random = new();
    private float _progress;
    /// <summary>
    /// Starts at -1 so that the first Set writes even when no character shows yet.
    /// </summary>
    private int _shown = -1;

    private string Pool => scramble switch
    {
        ScrambleMode.Uppercase => Upper,
        ScrambleMode.Lowercase => Lower,
        ScrambleMode.Numerals => Digits,
        ScrambleMode.Custom when !string.IsNullOrEmpty(customChars) => customChars,
        _ => Upper + Lower + Digits,
    };

    public float Get() => _progress;

    public void Set(float progress)
    {
        _progress = Math.Clamp(progress, 0f, 1f);
        int shown = (int)MathF.Round(end.Length * _progress);
        // Scrambled text is rebuilt on every call, which keeps its random tail changing.
        if (shown == _shown && scramble == ScrambleMode.None) return;
        _shown = shown;
        _builder.Clear().Append(end, 0, shown);
        if (scramble != ScrambleMode.None)
        {
            var pool = Pool;
            // Keeps the tail within the end text's length: 8 of 10 shown leaves 2.
            int extra = Math.Min(ScrambleLength, end.Length - shown);
            for (int i = 0; i < extra; i++) _builder.Append(pool[_random.Next(pool.Length)]);
        }
        text.Content = _builder.ToString();
    }
}
