using System.Globalization;
using System.Text;

namespace Seedway.Net;

/// <summary>
/// Text a peer chose (nicknames, room names, versions), made safe for a log line: control characters, escapes and
/// line or bidirectional separators are written as \n, \u001b and the like, and a backslash as \\, so one log line is
/// always one event and a terminal shows what was sent rather than obeying it.
/// </summary>
public static class LogText
{
    public static string Visible(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var clean = true;
        foreach (var c in text)
            if (NeedsEscape(c))
            {
                clean = false;
                break;
            }
        if (clean) return text;
        var b = new StringBuilder(text.Length + 16);
        foreach (var c in text)
        {
            switch (c)
            {
                case '\\': b.Append(@"\\"); break;
                case '\n': b.Append(@"\n"); break;
                case '\r': b.Append(@"\r"); break;
                case '\t': b.Append(@"\t"); break;
                default:
                    if (NeedsEscape(c)) b.Append(@"\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else b.Append(c);
                    break;
            }
        }
        return b.ToString();
    }

    private static bool NeedsEscape(char c) =>
        c == '\\' || char.IsControl(c) || c is '\u2028' or '\u2029' or (>= '\u200e' and <= '\u200f') or (>= '\u202a' and <= '\u202e') or (>= '\u2066' and <= '\u2069');
}
