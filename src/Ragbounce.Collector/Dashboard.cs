// Dashboard: the collector's page, rendered on the server: figures, tables and charts drawn as inline
// SVG, a date-range form; no script at all.
using System.Globalization;
using System.Net;
using System.Text;

namespace Ragbounce.Collector;

/// <summary>Renders the dashboard page.</summary>
public static class Dashboard
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The page for a summary; listen is the collector's address, shown in the empty state.</summary>
    public static string Render(Summary s, string listen)
    {
        var html = new StringBuilder(16 * 1024);
        string from = s.From.ToString("yyyy-MM-dd", Inv), to = s.To.ToString("yyyy-MM-dd", Inv);
        html.Append("<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>Ragbounce collector</title>")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\"><style>")
            .Append("body{font-family:system-ui,sans-serif;margin:24px;color:#1d2330;background:#f6f7fb}h1{font-size:22px;margin:0 0 12px}")
            .Append("h2{font-size:16px;margin:0 0 8px}section{background:#fff;border:1px solid #dde1ea;border-radius:8px;padding:14px 16px;margin:0 0 16px}")
            .Append(".grid{display:grid;grid-template-columns:repeat(auto-fit,minmax(460px,1fr));gap:16px}.grid section{margin:0}")
            .Append("table{border-collapse:collapse;font-size:13px}td,th{padding:3px 10px;text-align:right;border-bottom:1px solid #eef0f4}th:first-child,td:first-child{text-align:left;white-space:nowrap}")
            .Append(".tiles{display:flex;gap:12px;flex-wrap:wrap}.tile{background:#fff;border:1px solid #dde1ea;border-radius:8px;padding:10px 16px;min-width:120px}")
            .Append(".tile b{display:block;font-size:22px}.muted{color:#6b7385;font-size:13px}code{background:#eef0f4;padding:1px 4px;border-radius:3px}")
            .Append("form{margin:0 0 16px}input,button{font:inherit;padding:3px 6px}svg text{font-size:10px;fill:#6b7385}</style></head><body>\n");
        html.Append("<h1>Ragbounce collector</h1>\n<form method=\"get\" action=\"/\" id=\"range\"><label>From <input type=\"date\" name=\"from\" value=\"")
            .Append(from).Append("\"></label> <label>to <input type=\"date\" name=\"to\" value=\"").Append(to)
            .Append("\"></label> <button type=\"submit\">Show</button> <span class=\"muted\">UTC days</span></form>\n");
        if (s.IsEmpty)
        {
            string endpoint = WebUtility.HtmlEncode(listen.TrimEnd('/') + "/client/access");
            html.Append("<section id=\"empty\"><h2>Nothing received between ").Append(from).Append(" and ").Append(to).Append("</h2>")
                .Append("<p>Games post their daily access report to <code>").Append(endpoint).Append("</code>. A desktop build reaches this collector with its default settings; ")
                .Append("for any other address start the game with <code>--set access.testUrl=").Append(endpoint).Append("</code> ")
                .Append("(or put <code>\"access.testUrl\"</code> in <code>ragbounce.json</code> in its data directory). ")
                .Append("Analytics batches go to <code>/client/events</code>.</p></section>\n");
        }
        var f = s.Figures;
        html.Append("<div class=\"tiles\">");
        Tile(html, "installs", f.Installs.Sum(d => d.Count).ToString(Inv));
        Tile(html, "access reports", f.AccessRows.ToString(Inv));
        foreach (var r in s.Retention) Tile(html, "day-" + r.N.ToString(Inv) + " retention", Percent(r.Rate) + (r.Cohort > 0 ? " <span class=\"muted\">of " + r.Cohort.ToString(Inv) + "</span>" : ""));
        Tile(html, "events", f.EventRows.ToString(Inv));
        html.Append("</div><br>\n<div class=\"grid\">\n");

        var days = Enumerable.Range(Summary.DayOf(s.From), s.To.DayNumber - s.From.DayNumber + 1).ToArray();
        Section(html, "installs", "Installs per day", Bars(days, f.Installs.ToDictionary(d => d.Day, d => (double)d.Count), "#3b7dd8", "{0:0}"));
        Section(html, "active", "Daily active devices", Bars(days, f.ActiveDevices.ToDictionary(d => d.Day, d => (double)d.Count), "#2f9e6b", "{0:0}"));

        var retention = new StringBuilder();
        retention.Append("<table><tr><th>installed</th><th>devices</th><th>day 1</th><th>day 3</th><th>day 7</th></tr>");
        foreach (var c in f.Cohorts)
        {
            retention.Append("<tr><td>").Append(Summary.DateOf(c.Day).ToString("yyyy-MM-dd", Inv)).Append("</td><td>").Append(c.Size.ToString(Inv)).Append("</td>");
            foreach (var n in new[] { c.Day1, c.Day3, c.Day7 })
                retention.Append("<td>").Append(n == null ? "–" : Percent((double)n.Value / c.Size)).Append("</td>");
            retention.Append("</tr>");
        }
        retention.Append("<tr><th>all due</th><th></th>");
        foreach (var r in s.Retention) retention.Append("<th>").Append(Percent(r.Rate)).Append("</th>");
        retention.Append("</tr></table>");
        if (f.RetentionEvents.Count > 0)
            retention.Append("<p class=\"muted\">Cross-check, devices whose stage events say “Day N”: ")
                .Append(string.Join(", ", f.RetentionEvents.Select(r => "day " + r.RetentionDay.ToString(Inv) + ": " + r.Devices.ToString(Inv)))).Append("</p>");
        Section(html, "retention", "Day-N retention by install day", Bars3(s.Retention) + retention);

        var funnel = new StringBuilder();
        if (f.Funnel.Count == 0) funnel.Append("<p class=\"muted\">No stage events in this range.</p>");
        else
        {
            funnel.Append(FunnelChart(f.Funnel));
            funnel.Append("<table><tr><th>stage</th><th>tries</th><th>devices trying</th><th>clears</th><th>devices clearing</th><th>clear rate</th></tr>");
            foreach (var st in f.Funnel)
                funnel.Append("<tr><td>").Append(WebUtility.HtmlEncode(st.Stage)).Append("</td><td>").Append(st.Tries.ToString(Inv)).Append("</td><td>").Append(st.TryDevices.ToString(Inv))
                    .Append("</td><td>").Append(st.Clears.ToString(Inv)).Append("</td><td>").Append(st.ClearDevices.ToString(Inv)).Append("</td><td>")
                    .Append(Percent(st.Tries == 0 ? null : (double)st.Clears / st.Tries)).Append("</td></tr>");
            funnel.Append("</table>");
        }
        Section(html, "funnel", "Stage funnel", funnel.ToString());

        var ads = f.Interstitials.ToDictionary(a => a.Day);
        string adText = "<p class=\"muted\">" + f.Interstitials.Sum(a => a.Impressions).ToString(Inv) + " impressions, revenue "
            + f.Interstitials.Sum(a => a.Revenue).ToString("0.0000", Inv) + " USD</p>";
        Section(html, "interstitials", "Interstitial impressions per day",
            Bars(days, ads.ToDictionary(a => a.Key, a => (double)a.Value.Impressions), "#c9742c", "{0:0}") + adText
            + "<h2>Interstitial revenue per day (USD)</h2>" + Bars(days, ads.ToDictionary(a => a.Key, a => a.Value.Revenue), "#8a5cc7", "{0:0.####}"));
        html.Append("</div>\n<p class=\"muted\">The same figures as JSON: <a href=\"/api/summary?from=").Append(from).Append("&amp;to=").Append(to).Append("\">/api/summary</a></p></body></html>\n");
        return html.ToString();
    }

    static void Tile(StringBuilder html, string label, string value) =>
        html.Append("<div class=\"tile\"><span class=\"muted\">").Append(label).Append("</span><b>").Append(value).Append("</b></div>");

    static void Section(StringBuilder html, string id, string title, string body) =>
        html.Append("<section id=\"").Append(id).Append("\"><h2>").Append(title).Append("</h2>").Append(body).Append("</section>\n");

    static string Percent(double? rate) => rate == null ? "–" : (rate.Value * 100).ToString("0.0", Inv) + "%";

    // A bar per day, with the first, middle and last dates under it and the largest value on the axis.
    static string Bars(int[] days, Dictionary<int, double> values, string colour, string format)
    {
        const int width = 440, height = 150, left = 34, bottom = 18;
        double max = Math.Max(1e-9, values.Count == 0 ? 1 : values.Values.Max());
        double step = (width - left) / (double)days.Length;
        var svg = new StringBuilder();
        svg.Append("<svg class=\"chart\" role=\"img\" viewBox=\"0 0 ").Append(width).Append(' ').Append(height).Append("\" width=\"100%\" height=\"").Append(height).Append("\" xmlns=\"http://www.w3.org/2000/svg\">");
        svg.Append("<line x1=\"").Append(left).Append("\" y1=\"").Append(height - bottom).Append("\" x2=\"").Append(width).Append("\" y2=\"").Append(height - bottom).Append("\" stroke=\"#c7ccd8\"/>");
        svg.Append("<text x=\"0\" y=\"10\">").Append(string.Format(Inv, format, values.Count == 0 ? 0 : max)).Append("</text>");
        for (int i = 0; i < days.Length; i++)
        {
            if (!values.TryGetValue(days[i], out double v) || v <= 0) continue;
            double h = (height - bottom - 12) * v / max;
            svg.Append("<rect x=\"").Append((left + i * step + step * 0.1).ToString("0.##", Inv)).Append("\" y=\"").Append((height - bottom - h).ToString("0.##", Inv))
                .Append("\" width=\"").Append(Math.Max(1, step * 0.8).ToString("0.##", Inv)).Append("\" height=\"").Append(h.ToString("0.##", Inv))
                .Append("\" fill=\"").Append(colour).Append("\"><title>").Append(Summary.DateOf(days[i]).ToString("yyyy-MM-dd", Inv)).Append(": ")
                .Append(string.Format(Inv, format, v)).Append("</title></rect>");
        }
        foreach (int i in new[] { 0, days.Length / 2, days.Length - 1 }.Distinct())
        {
            string anchor = i == 0 ? "start" : i == days.Length - 1 ? "end" : "middle";
            double x = i == 0 ? left : i == days.Length - 1 ? width : left + (i + 0.5) * step;
            svg.Append("<text x=\"").Append(x.ToString("0.##", Inv)).Append("\" y=\"").Append(height - 4).Append("\" text-anchor=\"").Append(anchor).Append("\">")
                .Append(Summary.DateOf(days[i]).ToString("MM-dd", Inv)).Append("</text>");
        }
        return svg.Append("</svg>").ToString();
    }

    // Three bars: day-1, day-3 and day-7 retention of all due cohorts, on a 0-100 % scale.
    static string Bars3(IReadOnlyList<RetentionRate> rates)
    {
        const int width = 440, height = 110;
        var svg = new StringBuilder("<svg class=\"chart\" role=\"img\" viewBox=\"0 0 440 110\" width=\"100%\" height=\"110\" xmlns=\"http://www.w3.org/2000/svg\">");
        for (int i = 0; i < rates.Count; i++)
        {
            double y = 8 + i * 32, w = (width - 140) * (rates[i].Rate ?? 0);
            svg.Append("<text x=\"0\" y=\"").Append((y + 15).ToString(Inv)).Append("\">day ").Append(rates[i].N.ToString(Inv)).Append("</text>")
                .Append("<rect x=\"50\" y=\"").Append(y.ToString(Inv)).Append("\" width=\"").Append((width - 140).ToString(Inv)).Append("\" height=\"22\" fill=\"#eef0f4\"/>")
                .Append("<rect x=\"50\" y=\"").Append(y.ToString(Inv)).Append("\" width=\"").Append(w.ToString("0.##", Inv)).Append("\" height=\"22\" fill=\"#3b7dd8\"/>")
                .Append("<text x=\"").Append((width - 80).ToString(Inv)).Append("\" y=\"").Append((y + 15).ToString(Inv)).Append("\">").Append(Percent(rates[i].Rate)).Append("</text>");
        }
        _ = height;
        return svg.Append("</svg>").ToString();
    }

    // Per stage, a pair of bars: devices trying and devices clearing.
    static string FunnelChart(IReadOnlyList<StageFunnel> stages)
    {
        var shown = stages.Take(30).ToList();
        int height = 16 + shown.Count * 20;
        double max = Math.Max(1, shown.Max(s => s.TryDevices));
        var svg = new StringBuilder();
        svg.Append("<svg class=\"chart\" role=\"img\" viewBox=\"0 0 440 ").Append(height).Append("\" width=\"100%\" height=\"").Append(height).Append("\" xmlns=\"http://www.w3.org/2000/svg\">");
        for (int i = 0; i < shown.Count; i++)
        {
            var s = shown[i];
            double y = 4 + i * 20;
            svg.Append("<text x=\"0\" y=\"").Append((y + 12).ToString(Inv)).Append("\">").Append(WebUtility.HtmlEncode(s.Stage)).Append("</text>")
                .Append("<rect x=\"80\" y=\"").Append(y.ToString(Inv)).Append("\" width=\"").Append((320 * s.TryDevices / max).ToString("0.##", Inv)).Append("\" height=\"8\" fill=\"#9dbbe8\"><title>tried: ").Append(s.TryDevices.ToString(Inv)).Append("</title></rect>")
                .Append("<rect x=\"80\" y=\"").Append((y + 8).ToString(Inv)).Append("\" width=\"").Append((320 * s.ClearDevices / max).ToString("0.##", Inv)).Append("\" height=\"8\" fill=\"#2f9e6b\"><title>cleared: ").Append(s.ClearDevices.ToString(Inv)).Append("</title></rect>");
        }
        return svg.Append("</svg>").ToString();
    }
}
