/*
 * Serves three small HTML pages from text built into the program, so they need no files or
 * storage. MapPages binds each path to a handler that wraps a body in the shared shell made by
 * Page. Two bodies are constants; the store body is built per request from an optional query
 * value.
 */
using System.Net;
using System.Text;

namespace Dicewood.Server.Pages;

/// <summary>
/// The game's own web pages: the terms of use and the privacy policy that the sign-in screen links to,
/// and the store page that rating and sharing open. Plain HTML, no sign-in needed.
/// </summary>
public static class PagesModule
{
    public const string TermsPath = "/pages/terms";
    public const string PrivacyPath = "/pages/privacy";
    public const string StorePath = "/pages/store";

    public static WebApplication MapPages(this WebApplication app)
    {
        // Each route has to be marked anonymous, because the server's fallback policy otherwise
        // demands a session, and a browser following a link sends no ticket.
        app.MapGet(TermsPath, () => Page("User Agreement", Terms)).AllowAnonymous().WithTags("Pages");
        app.MapGet(PrivacyPath, () => Page("Privacy Policy", Privacy)).AllowAnonymous().WithTags("Pages");
        app.MapGet(StorePath, (string? id) => Page("Dicewood - Classic Ludo Game", Store(id))).AllowAnonymous().WithTags("Pages");
        return app;
    }

    /// <summary>
    /// Only the title is encoded here, twice, for the head and the heading. The body goes in as it
    /// stands so that it can carry markup, which means the caller must encode any outside text
    /// before passing it.
    /// </summary>
    private static IResult Page(string title, string body) => Results.Content(
        "<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width\">"
        + "<title>" + WebUtility.HtmlEncode(title) + "</title><style>body{font-family:sans-serif;max-width:760px;margin:40px auto;padding:0 20px;"
        + "line-height:1.5;color:#1c1c24;background:#faf4e6}h1{color:#241a4a}</style></head><body><h1>" + WebUtility.HtmlEncode(title) + "</h1>"
        + body + "</body></html>", "text/html", Encoding.UTF8);

    private const string Terms =
        "<p>Dicewood is a free game of Ludo. By playing it you agree to these terms.</p>"
        + "<ul><li>Coins, packs and other items have no money value and cannot be exchanged or sold.</li>"
        + "<li>Play fairly: do not cheat, abuse other players or try to disturb the service.</li>"
        + "<li>A guest account is kept only on the computer it was made on; signing out of it deletes it for good.</li>"
        + "<li>The service may change or end; accounts that break these terms may be closed.</li></ul>";

    private const string Privacy =
        "<p>The game server keeps what the game needs to work, and nothing else:</p>"
        + "<ul><li>your account: a random identifier for guests, or your e-mail address and a one-way hash of your password;</li>"
        + "<li>your player record: name, avatar, coins, statistics and owned packs, which other players can see;</li>"
        + "<li>your friends list and, while you are online, your online status.</li></ul>"
        + "<p>Passwords and session tickets are never stored in readable form. No data is sold or shared with others.</p>";

    /// <summary>
    /// The id comes from the query string, so it is encoded before it joins the markup: "a&lt;b" is
    /// shown as typed instead of opening a tag. A missing or empty id leaves the package paragraph
    /// out.
    /// </summary>
    private static string Store(string? id) =>
        "<p>Thanks for playing Dicewood - Classic Ludo Game!</p>"
        + (string.IsNullOrEmpty(id) ? "" : "<p>Package: <code>" + WebUtility.HtmlEncode(id) + "</code></p>")
        + "<p>The desktop game is started with <code>dotnet run -c Release --project src/Dicewood.Desktop</code>.</p>";
}
