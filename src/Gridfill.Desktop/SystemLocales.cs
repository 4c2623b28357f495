using System.Runtime.InteropServices;

namespace Gridfill.Desktop;

/// <summary>
/// The languages the user reads, most wanted first, as locale names: on Linux and the BSDs from the environment as
/// gettext reads it (LANGUAGE's list, unless the locale is C; then LC_ALL, LC_MESSAGES, LANG); on Windows the
/// user's UI language; on macOS the preferred languages. The game runs with invariant globalization, so this is
/// read here rather than from the runtime's culture.
/// </summary>
public static unsafe partial class SystemLocales
{
    public static IReadOnlyList<string> Read(Func<string, string?>? environment = null)
    {
        try
        {
            if (OperatingSystem.IsWindows())
            {
                return Windows();
            }

            if (OperatingSystem.IsMacOS())
            {
                return MacOs();
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return [];
        }

        return FromEnvironment(environment ?? Environment.GetEnvironmentVariable);
    }

    /// <summary>The locales the environment names, as gettext picks the language of messages.</summary>
    public static IReadOnlyList<string> FromEnvironment(Func<string, string?> environment)
    {
        string? locale = null;
        foreach (string name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            if (environment(name) is { Length: > 0 } value)
            {
                locale = value;
                break;
            }
        }

        if (locale is null || locale is "C" || locale is "POSIX" || locale.StartsWith("C.", StringComparison.Ordinal))
        {
            return [];
        }

        var result = new List<string>();
        if (environment("LANGUAGE") is { Length: > 0 } list)
        {
            result.AddRange(list.Split(':', StringSplitOptions.RemoveEmptyEntries));
        }

        result.Add(locale);
        return result;
    }

    private static unsafe string[] Windows()
    {
        const int size = 85;
        ushort* name = stackalloc ushort[size];
        int length = LcidToLocaleName(GetUserDefaultUILanguage(), name, size, 0);
        return length > 1 ? [new string((char*)name, 0, length - 1)] : [];
    }

    [LibraryImport("kernel32.dll")]
    private static partial ushort GetUserDefaultUILanguage();

    [LibraryImport("kernel32.dll", EntryPoint = "LCIDToLocaleName")]
    private static unsafe partial int LcidToLocaleName(uint locale, ushort* name, int size, uint flags);

    private static string[] MacOs()
    {

        nint array = CFLocaleCopyPreferredLanguages();
        if (array == 0)
        {
            return [];
        }

        try
        {
            var result = new List<string>();
            long count = CFArrayGetCount(array);
            const int size = 64;
            byte* buffer = stackalloc byte[size];
            for (long i = 0; i < count; i++)
            {
                // 0x08000100: UTF-8.
                if (CFStringGetCString(CFArrayGetValueAtIndex(array, i), buffer, size, 0x08000100) != 0)
                {
                    result.Add(Marshal.PtrToStringUTF8((nint)buffer) ?? "");
                }
            }

            return [.. result];
        }
        finally
        {
            CFRelease(array);
        }
    }

    [LibraryImport("/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation")]
    private static partial nint CFLocaleCopyPreferredLanguages();

    [LibraryImport("/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation")]
    private static partial long CFArrayGetCount(nint array);

    [LibraryImport("/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation")]
    private static partial nint CFArrayGetValueAtIndex(nint array, long index);

    [LibraryImport("/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation")]
    private static partial byte CFStringGetCString(nint text, byte* buffer, long size, uint encoding);

    [LibraryImport("/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation")]
    private static partial void CFRelease(nint value);
}
