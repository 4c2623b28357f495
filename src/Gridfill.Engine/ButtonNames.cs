namespace Gridfill.Platform;

/// <summary>The names scripts and recordings give a set of buttons, both ways: the keys' table and the gamepad's.</summary>
/// <typeparam name="TButton">An enumeration whose 0 means no button.</typeparam>
public sealed class ButtonNames<TButton>(params (string Name, TButton Button)[] names)
    where TButton : struct, Enum
{
    /// <summary>Every name, in a stable order (for messages).</summary>
    public IEnumerable<string> All => names.Select(n => n.Name);

    public bool TryParse(string name, out TButton button)
    {
        foreach (var (n, b) in names)
        {
            if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase))
            {
                button = b;
                return true;
            }
        }

        button = default;
        return false;
    }

    public string NameOf(TButton button)
    {
        foreach (var (n, b) in names)
        {
            if (EqualityComparer<TButton>.Default.Equals(b, button))
            {
                return n;
            }
        }

        return button.ToString().ToLowerInvariant();
    }
}
