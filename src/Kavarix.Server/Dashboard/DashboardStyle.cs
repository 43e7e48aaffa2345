/*
 * Keeps the dashboard's whole look in one compile-time string and fixes the address it belongs to.
 * The page classes reach it only through class names, ids and element names in their markup, such
 * as card, pill, notice or fields, so renaming a class here means searching the markup by hand: no
 * build error shows a mismatch. The colours are custom properties on :root that the later rules
 * read through var(). HtmlPageResult allows styles from the page's own origin and nothing inline,
 * so a style attribute or style element in a page would be ignored by the browser, and new looks
 * have to be added here as rules.
 */
namespace Kavarix.Server.Dashboard;

/// <summary>The dashboard's style sheet, in the game's palette; served from one address so the pages need no inline style.</summary>
public static class DashboardStyle
{
    /// <summary>
    /// The leading slash makes the address resolve from the host's root, so a page several segments
    /// deep, such as a player's payments, loads the same sheet as one at the top. It has to stay on
    /// the pages' own origin, because the content policy in HtmlPageResult names only 'self' for
    /// styles; a sheet on another host would be blocked and the pages would appear unstyled. The
    /// endpoint that serves Css and the link in the page head must both agree with this value.
    /// </summary>
    public const string Path = "/dashboard/style.css";

    /// <summary>
    /// Raw string without interpolation, so the CSS braces stand as they are. Eight-digit colours
    /// end in opacity: #2BD46B22 is --ok at 34/255, about 13 percent. Such tints cannot be made
    /// from var(--ok), so a palette change must also be made in the literals that repeat its
    /// digits. More specific selectors win over plain ones: td.num aligns right although th sets
    /// left, and .login .brand enlarges .brand. The auto-fit grid takes as many 180px columns as
    /// fit with 24px gaps: 1000px gives (1000 + 24) / 204, so five.
    /// </summary>
    public const string Css = """
        :root {
          --bg-top: #101A33; --bg-bottom: #1C2D57; --panel: #24386A; --panel-edge: #3A5595;
          --gold-a: #FFD45C; --gold-b: #F2A900; --gold-text: #2A1A00; --outline: #8FA8E8;
          --text: #F4F7FF; --text-2: #A9B6D8; --text-3: #6F7DA3; --money: #FFC83D;
          --ok: #2BD46B; --danger: #FF4D4D; --warn: #FF9F1C;
        }
        * { box-sizing: border-box; }
        html { min-height: 100%; background: var(--bg-bottom) linear-gradient(180deg, var(--bg-top), var(--bg-bottom)) no-repeat; }
        body { margin: 0; color: var(--text); font: 15px/1.5 "Noto Sans", "DejaVu Sans", "Segoe UI", system-ui, sans-serif; }
        a { color: var(--gold-a); text-decoration: none; }
        a:hover { text-decoration: underline; }
        .shell { display: flex; min-height: 100vh; }
        nav.side { width: 232px; flex: none; padding: 24px 16px; background: #0C1428CC; border-right: 1px solid #3A559555; }
        .brand { font-size: 26px; font-weight: 800; letter-spacing: 4px; color: var(--money); padding: 0 12px 4px; }
        .brand-sub { color: var(--text-2); font-size: 12px; letter-spacing: 2px; text-transform: uppercase; padding: 0 12px 24px; }
        nav.side a.item { display: block; padding: 10px 14px; margin: 2px 0; border-radius: 999px; color: var(--text-2); font-weight: 600; }
        nav.side a.item:hover { background: #24386A88; color: var(--text); text-decoration: none; }
        nav.side a.item.active { background: var(--panel); color: var(--text); box-shadow: inset 0 0 0 2px var(--panel-edge); }
        nav.side form { margin-top: 24px; padding: 0 8px; }
        nav.side .who { color: var(--text-3); font-size: 12px; padding: 16px 14px 0; }
        main { flex: 1; min-width: 0; padding: 32px 40px 48px; max-width: 1400px; }
        h1 { font-size: 28px; margin: 0 0 24px; }
        h2 { font-size: 19px; margin: 0 0 16px; }
        .card { background: var(--panel); border-radius: 20px; padding: 24px; margin-bottom: 24px;
                box-shadow: inset 0 2px 0 var(--panel-edge), 0 8px 24px #00000066; }
        .grid { display: grid; grid-template-columns: repeat(auto-fit, minmax(180px, 1fr)); gap: 24px; }
        .stat .label { color: var(--text-2); font-size: 13px; text-transform: uppercase; letter-spacing: 1px; }
        .stat .value { font-size: 28px; font-weight: 800; }
        .money { color: var(--money); font-weight: 700; }
        .muted { color: var(--text-2); }
        .ok { color: var(--ok); } .danger { color: var(--danger); } .warn { color: var(--warn); }
        .pill { display: inline-block; padding: 2px 12px; border-radius: 999px; font-size: 12px; font-weight: 700; letter-spacing: .5px; }
        .pill.ok { background: #2BD46B22; } .pill.danger { background: #FF4D4D22; } .pill.warn { background: #FF9F1C22; }
        .pill.info { background: #8FA8E822; color: var(--outline); }
        table { width: 100%; border-collapse: collapse; }
        th { text-align: left; color: var(--text-2); font-size: 12px; text-transform: uppercase; letter-spacing: 1px; padding: 8px 10px; border-bottom: 1px solid #3A5595; }
        td { padding: 10px 8px; border-bottom: 1px solid #3A559544; vertical-align: top; }
        td.num, th.num { text-align: right; font-variant-numeric: tabular-nums; }
        tr:last-child td { border-bottom: none; }
        .nowrap { white-space: nowrap; }
        .tabs { margin-bottom: 20px; }
        form.inline { display: inline; }
        .fields { display: grid; grid-template-columns: repeat(auto-fill, minmax(170px, 1fr)); gap: 16px 24px; margin-bottom: 20px; }
        label { display: block; color: var(--text-2); font-size: 13px; margin-bottom: 6px; }
        input[type=text], input[type=password], input[type=search], select, textarea {
          width: 100%; padding: 10px 14px; border-radius: 12px; border: 2px solid #3A5595; background: #101A33;
          color: var(--text); font: inherit; }
        textarea { min-height: 220px; resize: vertical; line-height: 1.45; }
        input:focus, select:focus, textarea:focus { outline: none; border-color: var(--gold-a); box-shadow: 0 0 0 3px #FFD45C44; }
        input.invalid, textarea.invalid { border-color: var(--danger); }
        .error { color: var(--danger); font-size: 13px; margin-top: 4px; }
        .notice { padding: 12px 16px; border-radius: 12px; margin-bottom: 20px; font-weight: 600; }
        .notice.ok { background: #2BD46B22; border: 1px solid #2BD46B88; }
        .notice.danger { background: #FF4D4D22; border: 1px solid #FF4D4D88; }
        button, .button { display: inline-block; border: none; cursor: pointer; font: inherit; font-weight: 700; padding: 10px 22px; border-radius: 999px;
                 background: linear-gradient(180deg, var(--gold-a), var(--gold-b)); color: var(--gold-text); }
        button:hover { filter: brightness(1.06); } button:active { transform: scale(.97); }
        .button.secondary, button.secondary { background: transparent; color: var(--text); box-shadow: inset 0 0 0 2px var(--outline); }
        button.danger { background: transparent; color: var(--danger); box-shadow: inset 0 0 0 2px var(--danger); }
        button.small { padding: 5px 14px; font-size: 13px; }
        .actions { display: flex; gap: 8px; flex-wrap: wrap; align-items: center; }
        .actions.nowrap { flex-wrap: nowrap; }
        .actions input[type=text] { flex: 1; min-width: 220px; width: auto; }
        .search { display: flex; gap: 12px; margin-bottom: 20px; } .search input { flex: 1; }
        dl.facts { display: grid; grid-template-columns: 180px 1fr; gap: 8px 16px; margin: 0; }
        dl.facts dt { color: var(--text-2); } dl.facts dd { margin: 0; word-break: break-all; }
        .login { min-height: 100vh; display: flex; align-items: center; justify-content: center; }
        .login .card { width: 380px; padding: 36px; }
        .login .brand { text-align: center; font-size: 34px; padding-bottom: 4px; }
        .login .brand-sub { text-align: center; }
        .login input { margin-bottom: 16px; } .login button { width: 100%; margin-top: 8px; }
        .empty { color: var(--text-3); padding: 16px 0; }
        .gap-top { margin-top: 12px; }
        """;
}
