using System.Globalization;
using System.Text.RegularExpressions;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Input;
using Tidewharf.Platform.UI;

namespace Tidewharf.Shell.Gameplay;

/// <summary>
/// A number label that counts to a new value along a <see cref="ChangeType"/> curve in game time, writing each new
/// whole value as it is reached and exactly the target at the end (as characters into the label: no string per value). It starts from the label's text when that is a
/// whole number that fits an int (otherwise 0), and after a count from its target. The pointer test hook (secondary
/// button: count to 10 in 10 s; primary: 0 to 10000000 in 1 s) runs only with <see cref="testInput"/> set, so a
/// click in the game does not restart every counter.
/// </summary>
public sealed class CountingNumber : Behaviour
{
    private static readonly Regex WholeNumber = new(@"^[+-]?\d*$", RegexOptions.CultureInvariant);

    public ChangeType changeType = ChangeType.Linear;

    /// <summary>Lets the pointer buttons start test counts.</summary>
    public bool testInput;

    private TextLabel? mText;
    private int startNum;
    private int currTime;
    private int targetNum;
    private float duration;
    private bool isStartChange;
    private float time;
    private ChangeTypeBase? changeText;
    private LinearType? linear;
    private EaseinType? easein;
    private EaseoutType? easeout;

    public override void OnStart()
    {
        mText = GetComponent<TextLabel>();
        if (mText is null)
        {
            Log.Warning($"CountingNumber on \"{Name}\" has no text label beside it; its counts are not shown.");
            return;
        }
        var text = mText.Text;
        if (!IsInt(text)) return;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)) startNum = value;
        else Log.Warning($"CountingNumber on \"{Name}\": the label's number does not fit an int; counting starts from 0.");
    }

    /// <summary>Counts from the stored start value to <paramref name="targetNum"/> in <paramref name="duration"/> seconds.</summary>
    public void ChangeTo(int targetNum, float duration)
    {
        currTime = startNum;
        this.targetNum = targetNum;
        this.duration = duration;
        time = 0f;
        isStartChange = true;
        // Each curve is made once and pointed at every later count of its kind: counting allocates nothing.
        changeText = changeType switch
        {
            ChangeType.Linear => linear ??= new LinearType(startNum, targetNum, duration),
            ChangeType.Easein => easein ??= new EaseinType(startNum, targetNum, duration),
            ChangeType.Easeout => easeout ??= new EaseoutType(startNum, targetNum, duration),
            _ => null,
        };
        changeText?.Reset(startNum, targetNum, duration);
    }

    /// <summary>Counts from <paramref name="currentNum"/> to <paramref name="targetNum"/> in <paramref name="duration"/> seconds.</summary>
    public void ChangeTo(int currentNum, int targetNum, float duration)
    {
        startNum = currTime = currentNum;
        ChangeTo(targetNum, duration);
    }

    /// <summary>Whether <paramref name="value"/> is a whole number: an optional sign and at least one digit, nothing else.</summary>
    public static bool IsInt(string? value) =>
        value is not null && WholeNumber.IsMatch(value) && value.Any(char.IsDigit);

    public override void OnTick()
    {
        if (isStartChange) Count();
        if (!testInput) return;
        if (Input.GetPointerButtonDown(PointerButton.Secondary)) ChangeTo(10, 10f);
        if (Input.GetPointerButtonDown(PointerButton.Primary)) ChangeTo(0, 10000000, 1f);
    }

    private void Count()
    {
        time += World.Current.Time.DeltaTime;
        if (time < duration)
        {
            if (changeText is null) return;
            var value = changeText.ChangeText(time) + startNum;
            if (value == currTime) return;
            currTime = value;
            Show(value);
            return;
        }
        Show(targetNum);
        changeText = null;
        time = 0f;
        isStartChange = false;
        startNum = targetNum;
    }

    private void Show(int value)
    {
        if (IsAlive(mText)) mText!.SetNumber(value);
    }
}
