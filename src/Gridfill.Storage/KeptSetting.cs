namespace Gridfill.Storage;

/// <summary>
/// A whole-number preferences line read once per run and kept, since every frame asks and a preferences read
/// looks at the file. Both what is read and what is set go through <c>normalise</c>, so an odd stored number
/// reads as the value the game would have written.
/// </summary>
public sealed class KeptSetting(PreferenceStore preferences, string key, int defaultValue, Func<int, int> normalise)
{
    private int? _value;

    public int Value
    {
        get => _value ??= normalise(preferences.GetInt(key, defaultValue));
        set
        {
            _value = normalise(value);
            preferences.SetInt(key, _value.Value);
        }
    }

    /// <summary>A 0/1 line where any non-zero number reads as on.</summary>
    public static KeptSetting Flag(PreferenceStore preferences, string key) => new(preferences, key, 0, v => v != 0 ? 1 : 0);
}
