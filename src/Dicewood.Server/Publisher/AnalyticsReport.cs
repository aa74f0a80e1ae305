/*
 * Turns a list of daily event counts into one self-contained HTML page. The rows are split by
 * their source: "game" rows feed a table of totals per page and a table per day, and "social" rows
 * get a table of their own when there are some. Names are HTML-encoded, since they arrive from
 * clients, and numbers are formatted with the invariant culture.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Dicewood.Server.Storage;

namespace Dicewood.Server.Publisher;

/// <summary>The operator's page of analytics: events per page over all shown days, then per day.</summary>
public static class AnalyticsReport
{
    public static string Html(IReadOnlyList<AnalyticsCount> counts)
    {
        var html = new StringBuilder()
            .Append("<!doctype html><html><head><meta charset=\"utf-8\"><title>Dicewood analytics</title><style>")
            .Append("body{font-family:sans-serif;margin:32px;color:#1c1c28;background:#faf6ec}h1{margin:0 0 8px}")
            .Append("table{border-collapse:collapse;margin:12px 0 28px;background:#fff;box-shadow:0 2px 6px #0002}")
            .Append("th,td{padding:6px 14px;border-bottom:1px solid #e4e0d6;text-align:left}td.n{text-align:right;font-variant-numeric:tabular-nums}")
            .Append("th{background:#241a4a;color:#fff}</style></head><body><h1>Analytics</h1>");
        // Returning early also protects the summary line below, where indexing the first and last
        // day would throw on an empty list.
        if (counts.Count == 0)
        {
            html.Append("<p>No events yet.</p></body></html>");
            return html.ToString();
        }
        // Distinct yields days in the order they are first met, so the summary reads from oldest
        // to newest only when the caller passes the newest day first.
        var days = counts.Select(c => c.Day).Distinct().ToList();
        // This sum covers every source: 5 game events and 2 social ones give 7, while the per-page
        // table adds up to 5.
        html.Append(CultureInfo.InvariantCulture, $"<p>{counts.Sum(c => c.Count)} events over {days.Count} day(s), {days[^1]} to {days[0]}.</p>");
        html.Append("<h2>Per page</h2><table><tr><th>Page</th><th>Events</th></tr>");
        // A page has one row per day, so its rows are added up first. Equal totals fall back to
        // ordinal name order, which keeps the page stable between loads.
        foreach (var page in counts.Where(c => c.Source == "game").GroupBy(c => c.Name).Select(g => (Name: g.Key, Count: g.Sum(c => c.Count)))
                     .OrderByDescending(p => p.Count).ThenBy(p => p.Name, StringComparer.Ordinal))
            html.Append(CultureInfo.InvariantCulture, $"<tr><td>{WebUtility.HtmlEncode(page.Name)}</td><td class=\"n\">{page.Count}</td></tr>");
        html.Append("</table><h2>Per day</h2><table><tr><th>Day</th><th>Page</th><th>Events</th></tr>");
        foreach (var c in counts.Where(c => c.Source == "game"))
            html.Append(CultureInfo.InvariantCulture, $"<tr><td>{c.Day}</td><td>{WebUtility.HtmlEncode(c.Name)}</td><td class=\"n\">{c.Count}</td></tr>");
        // The per-day table is still open here. It is closed either by this block, which then
        // leaves its own table open, or by the final append.
        if (counts.Any(c => c.Source == "social"))
        {
            html.Append("</table><h2>Social app events per day</h2><table><tr><th>Day</th><th>Event</th><th>Events</th></tr>");
            foreach (var c in counts.Where(c => c.Source == "social"))
                html.Append(CultureInfo.InvariantCulture, $"<tr><td>{c.Day}</td><td>{WebUtility.HtmlEncode(c.Name)}</td><td class=\"n\">{c.Count}</td></tr>");
        }
        html.Append("</table></body></html>");
        return html.ToString();
    }
}
