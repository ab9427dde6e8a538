using System.Text;
using Velmora.Platform;

namespace Velmora;

public sealed partial class LevelsManager
{
    public const string FeedbackText = "Velmora Feedback";

    public void RateUs() => Links.Open(Links.Current.StorePage);

    public void MoreGames() => Links.Open(Links.Current.developerPage);

    public void PrivacyPolicyURL() => Links.Open(Links.Current.privacyPolicy);

    /// <summary>Opens a mail to the support address with the subject and body filled in.</summary>
    public void ContactUs() => Links.Open(FeedbackMail(Links.Current.supportMail));

    public static string FeedbackMail(string address)
    {
        string subject = MyEscapeURL(FeedbackText);
        string body = MyEscapeURL(FeedbackText + "\r\n");
        return "mailto:" + address + "?subject=" + subject + "&body=" + body;
    }

    // Printable ASCII that still means something inside a link.
    const string Reserved = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";

    /// <summary>
    /// Escapes a text for a link as mail apps read it: UTF-8, every byte outside printable ASCII
    /// and every reserved character as "%" and two lowercase hex digits, and spaces as "%20".
    /// </summary>
    public static string MyEscapeURL(string url)
    {
        var escaped = new StringBuilder(url.Length * 3);
        foreach (byte b in Encoding.UTF8.GetBytes(url))
        {
            if (b == (byte)' ') escaped.Append('+');
            else if (b < 0x20 || b > 0x7e || Reserved.Contains((char)b)) escaped.Append('%').Append(b.ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
            else escaped.Append((char)b);
        }
        return escaped.Replace("+", "%20").ToString();
    }
}
