// The operator console's script: no library, no inline code (the page's policy allows only this file).
// Every value from the server reaches the page as text (textContent), never as markup.
"use strict";

/**
 * The server sends the status as a number, which is an index into this array: 1 reads "Offline".
 * The order must stay in step with those numbers.
 */
const STATUS = ["Online", "Offline", "Maintenance"];
/**
 * Indexed by the version's type, so type 2 reads "forced update". A type beyond the array is shown
 * as its raw value.
 */
const UPDATE = ["no update", "optional update", "forced update"];
/**
 * Empty until start() has read the session. api() sends it with every method but GET, so a console
 * page must load its session before its first write.
 */
let csrf = "";
/**
 * Filled once by homePage(); the mail form looks here to turn a typed item name into an id.
 */
let items = [];
/**
 * The mail being composed. The handlers and drawAttachments() share this one array, so it is
 * changed in place and never replaced.
 */
const attachments = [];

const $ = (id) => document.getElementById(id);

/**
 * Null and undefined leave the element empty, while 0 and "" are still written. Going through
 * textContent means a nickname holding markup shows up as plain characters.
 */
function el(tag, text, cls) {
  const e = document.createElement(tag);
  if (text !== undefined && text !== null) e.textContent = String(text);
  if (cls) e.className = cls;
  return e;
}

/**
 * The timer is kept on the function itself so that a new message cancels the old one's. A second
 * toast after 4 seconds therefore gets its full 6 seconds instead of vanishing after 2.
 */
function toast(text, bad) {
  const t = $("toast");
  t.textContent = text;
  t.className = bad ? "bad" : "good";
  t.hidden = false;
  clearTimeout(toast.timer);
  toast.timer = setTimeout(() => { t.hidden = true; }, 6000);
}

/**
 * Resolves to the parsed answer, or null for an empty body, and throws an Error for a failed
 * status. Callers rely on that: they put x.message straight on the page.
 */
async function api(method, path, body) {
  const headers = { "Accept": "application/json" };
  if (body !== undefined) headers["Content-Type"] = "application/json";
  if (method !== "GET") headers["X-CSRF-Token"] = csrf;
  const r = await fetch("/console/api" + path, {
    method, headers, credentials: "same-origin", body: body === undefined ? undefined : JSON.stringify(body),
  });
  // Setting location.href does not stop the script, so the throw keeps the caller from going on
  // without data. Login calls are left out so that a refused sign-in reaches the form as an error
  // message.
  if (r.status === 401 && !path.startsWith("/login")) { location.href = "/console/login"; throw new Error("Signed out"); }
  const text = await r.text();
  // The body is read as text first because JSON.parse throws on an empty string.
  const data = text ? JSON.parse(text) : null;
  if (!r.ok) throw new Error((data && data.message) || ("The server answered " + r.status));
  return data;
}

// ---- sign-in page
function loginPage() {
  $("login-form").addEventListener("submit", async (e) => {
    e.preventDefault();
    const err = $("login-error");
    err.hidden = true;
    try {
      await api("POST", "/login", { name: $("login-name").value.trim(), key: $("login-key").value });
      location.href = "/console";
    } catch (x) {
      err.textContent = x.message;
      err.hidden = false;
    }
  });
}

// ---- charts: small inline SVG of our own
const SVG = "http://www.w3.org/2000/svg";
/**
 * SVG elements need their namespace: made with createElement they would be unknown HTML elements
 * and draw nothing.
 */
function svg(tag, attrs) {
  const e = document.createElementNS(SVG, tag);
  for (const k in attrs) e.setAttribute(k, attrs[k]);
  return e;
}

/**
 * Redraws the whole chart on each call. Each bar carries a title child, which browsers show as its
 * tooltip.
 */
function barChart(box, values, labels) {
  box.textContent = "";
  // The floors of 1 keep the divisions below valid: an empty list gives n = 1, and all-zero values
  // give max = 1 and bars of height 0.
  const w = 320, h = 90, n = Math.max(values.length, 1), max = Math.max(1, ...values);
  const s = svg("svg", { viewBox: `0 0 ${w} ${h + 14}`, role: "img", "aria-label": box.id });
  s.appendChild(svg("line", { x1: 0, y1: h, x2: w, y2: h, class: "axis" }));
  values.forEach((v, i) => {
    // Heights are relative to the largest value and leave 4 units free at the top. With max 10, a
    // value of 5 gives round(0.5 * 86) = 43, drawn from y = 47 down to the axis at 90.
    const bh = Math.round((v / max) * (h - 4));
    // Two units are left as a gap, but a bar is at least 1 wide: 200 values would give 1.6 - 2,
    // which is below zero and not a valid width.
    const bw = Math.max(1, w / n - 2);
    const r = svg("rect", { x: (i * w) / n + 1, y: h - bh, width: bw, height: bh, class: "bar" });
    const t = svg("title", {});
    t.textContent = (labels ? labels[i] + ": " : "") + v;
    r.appendChild(t);
    s.appendChild(r);
  });
  const top = svg("text", { x: 2, y: 10, class: "label" });
  top.textContent = "max " + max;
  s.appendChild(top);
  // Just the first and last labels are written, in the 14 units the viewBox adds below the axis.
  if (labels && labels.length) {
    const a = svg("text", { x: 0, y: h + 12, class: "label" });
    a.textContent = labels[0];
    const b = svg("text", { x: w, y: h + 12, class: "label end" });
    b.textContent = labels[labels.length - 1];
    s.appendChild(a); s.appendChild(b);
  }
  box.appendChild(s);
}

/**
 * Catches its own errors because setInterval ignores the promise it returns. A failed round shows
 * a toast, and the next one tries again.
 */
async function refreshFigures() {
  try {
    const f = await api("GET", "/figures");
    $("fig-signed").textContent = f.signedInLastHour;
    $("fig-chat").textContent = f.chatConnections;
    // The last value is labelled 0 s and earlier ones count back: of 60 values, the first reads
    // -59 s.
    barChart($("fig-rps"), f.requestsPerSecond, f.requestsPerSecond.map((_, i) => (i + 1 - f.requestsPerSecond.length) + " s"));
    const days = [], counts = [];
    const start = new Date(f.fromDay + "T00:00:00Z");
    // Builds one entry for each UTC day from fromDay to today, so days without events still get a
    // bar of 0. setUTCDate rolls over month ends by itself.
    for (let d = new Date(start); d <= new Date(); d.setUTCDate(d.getUTCDate() + 1)) {
      days.push(d.toISOString().slice(0, 10));
      counts.push(0);
    }
    for (const e of f.analytics) {
      // Several entries for one day add up. A day outside the range gives -1 and is left out.
      const i = days.indexOf(e.day);
      if (i >= 0) counts[i] += e.count;
    }
    barChart($("fig-events"), counts, days);
  } catch (x) {
    toast("Figures: " + x.message, true);
  }
}

// ---- service page
async function refreshBans() {
  const tbody = $("bans").querySelector("tbody");
  // Fetched before the table is cleared, so a failed call leaves the old rows standing.
  const list = await api("GET", "/chat/bans");
  tbody.textContent = "";
  if (!list.rows.length) { const tr = el("tr"); const td = el("td", "Nobody is banned from chat."); td.colSpan = 6; tr.appendChild(td); tbody.appendChild(tr); }
  for (const b of list.rows) {
    const tr = el("tr");
    tr.appendChild(el("td", b.nickname ?? "(no nickname)"));
    tr.appendChild(el("td", b.gamerId, "mono"));
    tr.appendChild(el("td", b.reason));
    tr.appendChild(el("td", b.createdAt));
    tr.appendChild(el("td", b.expiresAt ?? "no end"));
    const td = el("td");
    const lift = el("button", "Lift");
    lift.type = "button";
    lift.addEventListener("click", async () => {
      try {
        await api("DELETE", "/chat/bans?gamerId=" + encodeURIComponent(b.gamerId));
        toast("Ban lifted.");
        // Reads the list again instead of removing the one row, so the table shows what the server
        // now holds.
        await refreshBans();
      } catch (x) { toast(x.message, true); }
    });
    td.appendChild(lift);
    tr.appendChild(td);
    tbody.appendChild(tr);
  }
}

/**
 * The state last read from the server. The toggle button sends its opposite, so refreshState()
 * must run before the button is usable.
 */
let chatOn = null;

/**
 * Runs at page load and again after a status, version or chat change, so the page shows the
 * server's answer and not what was typed.
 */
async function refreshState() {
  const s = await api("GET", "/state");
  chatOn = s.chatOn;
  $("chat-now").textContent = chatOn ? "on" : "off";
  $("chat-toggle").textContent = chatOn ? "Switch chat off" : "Switch chat on";
  $("status-now").textContent = STATUS[s.serverStatus] ?? String(s.serverStatus);
  // A radio's value is text, so it is converted before the strict comparison; without that no
  // button would be checked.
  for (const r of document.querySelectorAll("input[name=status]")) r.checked = Number(r.value) === s.serverStatus;
  $("version-now").textContent = s.version == null ? "none yet" : `${s.version} (${UPDATE[s.type] ?? s.type})`;
}

/**
 * The list is rebuilt whole because each Remove button remembers its index. After entry 0 of three
 * is removed, the old entry 1 sits at 0, and a button left from before would remove the wrong one.
 */
function drawAttachments() {
  const ul = $("mail-items");
  ul.textContent = "";
  attachments.forEach((a, i) => {
    const li = el("li", `${a.name} × ${a.count} `);
    const x = el("button", "Remove", "link");
    x.type = "button";
    x.addEventListener("click", () => { attachments.splice(i, 1); drawAttachments(); });
    li.appendChild(x);
    ul.appendChild(li);
  });
}

/**
 * State and items load before any handler is attached. If either call fails, the error goes up to
 * start() and the forms stay without handlers.
 */
async function homePage() {
  await refreshState();
  items = await api("GET", "/items");
  const list = $("item-names");
  for (const it of items) list.appendChild(Object.assign(el("option"), { value: it.name }));

  $("status-form").addEventListener("submit", async (e) => {
    e.preventDefault();
    const chosen = document.querySelector("input[name=status]:checked");
    if (!chosen) return toast("Choose a status first.", true);
    try {
      await api("PUT", "/status", { serverStatus: Number(chosen.value) });
      await refreshState();
      toast("Server status set to " + STATUS[Number(chosen.value)] + ".");
    } catch (x) { toast(x.message, true); }
  });
  $("version-form").addEventListener("submit", async (e) => {
    e.preventDefault();
    try {
      await api("PUT", "/version", { version: $("version-text").value.trim(), type: Number($("version-type").value) });
      await refreshState();
      toast("Version published.");
    } catch (x) { toast(x.message, true); }
  });
  $("mail-add").addEventListener("click", () => {
    const name = $("mail-item").value.trim();
    // The whole name must match, in any case; part of a name finds nothing and is refused below.
    const item = items.find((i) => i.name.toLowerCase() === name.toLowerCase());
    const count = Number($("mail-count").value);
    if (!item) return toast(`No item is named "${name}": pick one from the list.`, true);
    // An empty field converts to 0 and is refused here, as are 1.5 and text that is no number,
    // which becomes NaN.
    if (!Number.isInteger(count) || count < 1) return toast("The count is a whole number of at least 1.", true);
    // The id goes to the server, while the name is kept for display. Adding the same item twice
    // makes two entries.
    attachments.push({ id: item.id, name: item.name, count });
    $("mail-item").value = "";
    $("mail-count").value = "1";
    drawAttachments();
  });
  $("mail-form").addEventListener("submit", async (e) => {
    e.preventDefault();
    const toAll = document.querySelector("input[name=to]:checked").value === "all";
    const body = {
      title: $("mail-title").value.trim(), content: $("mail-content").value, author: $("mail-author").value.trim(),
      items: attachments.map((a) => ({ itemId: a.id, count: a.count })),
    };
    // The body carries either toAll or gamerId, never both.
    if (toAll) body.toAll = true; else body.gamerId = $("mail-gamer").value.trim();
    if (!toAll && !body.gamerId) return toast("Give the player's gamer id, or choose every player.", true);
    try {
      const r = await api("POST", "/post", body);
      toast(`Mail sent (${r.inDate}) to ${toAll ? "every player" : body.gamerId}.`);
      // Emptied only after the server accepted the mail, so a failed send keeps everything for
      // another try.
      attachments.length = 0;
      drawAttachments();
      $("mail-title").value = "";
      $("mail-content").value = "";
    } catch (x) { toast(x.message, true); }
  });
  $("chat-toggle").addEventListener("click", async () => {
    try {
      await api("PUT", "/chat/status", { on: !chatOn });
      await refreshState();
      // refreshState() has already updated chatOn, so this names the new state.
      toast("Chat switched " + (chatOn ? "on." : "off."));
    } catch (x) { toast(x.message, true); }
  });
  $("notice-form").addEventListener("submit", async (e) => {
    e.preventDefault();
    try {
      await api("POST", "/chat/notice", { subject: $("notice-subject").value.trim(), message: $("notice-message").value.trim() });
      toast("Notice sent.");
      $("notice-subject").value = "";
      $("notice-message").value = "";
    } catch (x) { toast(x.message, true); }
  });
  $("ban-form").addEventListener("submit", async (e) => {
    e.preventDefault();
    const who = $("ban-who").value.trim();
    const body = { reason: $("ban-reason").value.trim() };
    // Exactly 24 lowercase hex digits count as a gamer id; anything else, even one uppercase
    // letter, is sent as a nickname.
    if (/^[0-9a-f]{24}$/.test(who)) body.gamerId = who; else body.nickname = who;
    const minutes = $("ban-minutes").value.trim();
    // A blank field leaves minutes out of the body altogether, since Number("") would send 0.
    if (minutes) body.minutes = Number(minutes);
    try {
      await api("POST", "/chat/bans", body);
      toast(`${who} is banned from chat.`);
      $("ban-who").value = ""; $("ban-reason").value = ""; $("ban-minutes").value = "";
      await refreshBans();
    } catch (x) { toast(x.message, true); }
  });
  await refreshBans();
  await refreshFigures();
  setInterval(refreshFigures, 5000);
}

// ---- players page
function valueText(v) {
  if (v === null || v === undefined) return "—";
  // String() would turn a list or object column into something like "[object Object]", so these
  // are shown as JSON.
  if (typeof v === "object") return JSON.stringify(v);
  return String(v);
}

/**
 * Matches anywhere in a column name, in any case. Keep it without the g flag: test() would then
 * remember its position and give changing answers for the same name.
 */
const NOTABLE = /gold|gem|dia|soul|coin|stage/i;

async function showRows(gamerId) {
  const rows = await api("GET", "/players/" + encodeURIComponent(gamerId) + "/rows");
  $("rows-card").hidden = false;
  $("rows-of").textContent = gamerId;
  const box = $("rows");
  box.textContent = "";
  const tables = Object.keys(rows);
  if (!tables.length) box.appendChild(el("p", "This player has no rows yet."));
  for (const t of tables) {
    box.appendChild(el("h3", `${t} (written ${rows[t].updatedAt})`));
    const table = el("table");
    const body = el("tbody");
    // Subtracting the booleans puts notable columns first: comparing "exp" with "gold" gives 1 - 0
    // = 1, so "gold" leads. Equal pairs give 0 and fall through to the name order.
    const cols = Object.keys(rows[t].columns).sort((a, b) => (NOTABLE.test(b) - NOTABLE.test(a)) || a.localeCompare(b));
    for (const c of cols) {
      const tr = el("tr", undefined, NOTABLE.test(c) ? "notable" : "");
      tr.appendChild(el("th", c));
      tr.appendChild(el("td", valueText(rows[t].columns[c])));
      body.appendChild(tr);
    }
    table.appendChild(body);
    box.appendChild(table);
  }
}

function playersPage() {
  $("find-form").addEventListener("submit", async (e) => {
    e.preventDefault();
    const tbody = $("find-results").querySelector("tbody");
    tbody.textContent = "";
    try {
      const found = await api("GET", "/players?q=" + encodeURIComponent($("find-query").value.trim()));
      if (!found.length) { const tr = el("tr"); const td = el("td", "No player matches."); td.colSpan = 5; tr.appendChild(td); tbody.appendChild(tr); }
      for (const p of found) {
        const tr = el("tr");
        tr.appendChild(el("td", p.nickname ?? "(no nickname)"));
        tr.appendChild(el("td", p.gamerId, "mono"));
        tr.appendChild(el("td", p.guest ? "guest" : "account"));
        tr.appendChild(el("td", p.inDate));
        const td = el("td");
        const b = el("button", "Show rows");
        b.type = "button";
        // The click comes long after the surrounding try has ended, so this call needs its own
        // catch.
        b.addEventListener("click", () => showRows(p.gamerId).catch((x) => toast(x.message, true)));
        td.appendChild(b);
        tr.appendChild(td);
        tbody.appendChild(tr);
      }
    } catch (x) { toast(x.message, true); }
  });
}

// ---- audit page
async function auditPage() {
  const tbody = $("audit").querySelector("tbody");
  // Appends without clearing the table, which works because start() runs this once per page load.
  for (const a of await api("GET", "/audit")) {
    const tr = el("tr");
    tr.appendChild(el("td", a.at));
    tr.appendChild(el("td", a.operator));
    tr.appendChild(el("td", a.action));
    tr.appendChild(el("td", a.detail, "mono"));
    tbody.appendChild(tr);
  }
}

/**
 * The login page must return before the session call, whose 401 would send it to itself again. On
 * other pages the session comes before the page's own function, which needs the token for its
 * writes.
 */
async function start() {
  const page = document.body.dataset.page;
  if (page === "login") return loginPage();
  for (const s of document.querySelectorAll("section[data-for]")) s.hidden = s.dataset.for !== page;
  for (const a of document.querySelectorAll("nav a")) if (a.dataset.nav === page) a.classList.add("here");
  const session = await api("GET", "/session");
  csrf = session.csrf;
  $("who").textContent = session.operator;
  $("logout").addEventListener("click", async () => {
    // The finally leads to the login page even when the logout call fails.
    try { await api("POST", "/logout"); } finally { location.href = "/console/login"; }
  });
  if (page === "home") await homePage();
  else if (page === "players") playersPage();
  else if (page === "audit") await auditPage();
  // Set only once the page's setup has finished without an error.
  document.body.dataset.ready = "true";
}

document.addEventListener("DOMContentLoaded", () => start().catch((x) => toast(x.message, true)));
