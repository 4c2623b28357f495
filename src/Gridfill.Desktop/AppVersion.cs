using System.Reflection;

namespace Gridfill.Desktop;

/// <summary>The version the build was stamped with, and the commit it was built from when the build knew it.</summary>
public static class AppVersion
{
    public static string Text { get; } = Describe(
        typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    /// <summary>"1.2.0+0123456789abcdef" reads as "1.2.0 (0123456)".</summary>
    internal static string Describe(string? informational)
    {
        if (string.IsNullOrEmpty(informational))
        {
            return "unknown";
        }

        int plus = informational.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0)
        {
            return informational;
        }

        string commit = informational[(plus + 1)..];
        return $"{informational[..plus]} ({(commit.Length > 7 ? commit[..7] : commit)})";
    }
}
