'use strict';
// The sandbox console: each page has controls (drawn once) and data (drawn again on every change the server reports).

const state = { user: null, request: null, table: null };

/**
 * Builds a DOM element from a tag, attributes and children. An attribute named "on…" becomes a
 * listener, "text" sets the text content, and the rest are set as attributes. Children may be
 * nodes, plain values or arrays of them one level deep, so callers can pass the result of a map
 * directly.
 */
function h(tag, attrs, ...children) {
  const el = document.createElement(tag);
  for (const [k, v] of Object.entries(attrs || {})) {
    // Skipping null, undefined and false lets callers write conditions inline, such as selected: o
    // === f.value. An empty string or 0 is not skipped, so value: '' still sets the attribute.
    if (v === null || v === undefined || v === false) continue;
    // The listener's event is the name without its first two letters: "onclick" listens for
    // "click".
    if (k.startsWith('on')) el.addEventListener(k.slice(2), v);
    else if (k === 'text') el.textContent = v;
    else el.setAttribute(k, v === true ? '' : v);
  }
  // Anything that is not a node is appended as a string, which makes a text node, so markup inside
  // server data shows as letters and is not parsed. Null and undefined children vanish; 0 is shown
  // as "0".
  for (const c of children.flat()) if (c !== null && c !== undefined) el.append(c instanceof Node ? c : String(c));
  return el;
}

/**
 * Resolves to the parsed JSON answer, or null when the body is empty, as it is for the endpoints
 * that answer with a bare OK. Any status outside 200 to 299 is thrown as an Error that carries the
 * answer's "error" text or, lacking that, the status text; act and draw put that message on the
 * page.
 */
async function api(path, options) {
  const response = await fetch('/console/api' + path, { credentials: 'same-origin', ...options });
  const text = await response.text();
  const body = text ? JSON.parse(text) : null;
  if (!response.ok) throw new Error((body && body.error) || response.statusText);
  return body;
}

/**
 * Without a body it sends an empty object, so calls such as approve or roll back still carry valid
 * JSON.
 */
const post = (path, body) => api(path, { method: 'POST', headers: { 'Content-Type': 'application/json' }, body: JSON.stringify(body ?? {}) });

function say(text, error) {
  const m = document.getElementById('message');
  m.textContent = text;
  m.className = error ? 'error' : '';
}

/**
 * Runs a user's action, then shows the message and redraws the data. If the work throws, the
 * success message and the redraw are both skipped and the error is shown instead. Pass null for
 * done when the work writes its own message from the server's answer. The redraw leaves the
 * controls alone, so typed input survives.
 */
async function act(work, done) {
  try { await work(); if (done) say(done); await refresh(); }
  catch (e) { say(e.message, true); }
}

/**
 * Formats milliseconds since 1970 as UTC to the second: 1000 gives "1970-01-01 00:00:01", the cut
 * at 19 characters removing the fraction and the "Z". A missing time or 0 gives an empty cell.
 */
const time = ms => ms ? new Date(ms).toISOString().replace('T', ' ').slice(0, 19) : '';
const empty = text => h('p', { class: 'empty' }, text);

/**
 * Each column is an array of heading, a function from row to cell and, optionally, a function from
 * row to CSS class. A cell function may return a node, which is placed as it is and gets no class.
 * Otherwise null and undefined become an empty cell while 0 stays visible. With no rows a
 * paragraph replaces the table, so options.id is then absent from the page.
 */
function table(columns, rows, options = {}) {
  if (!rows.length) return empty(options.empty || 'Nothing yet.');
  return h('table', { id: options.id },
    h('thead', {}, h('tr', {}, columns.map(c => h('th', {}, c[0])))),
    h('tbody', {}, rows.map(r => h('tr', {
      class: [options.onclick ? 'clickable' : '', options.selected && options.selected(r) ? 'selected' : ''].join(' ').trim() || null,
      onclick: options.onclick ? () => options.onclick(r) : null,
    }, columns.map(c => { const v = c[1](r); return v instanceof Node ? h('td', {}, v) : h('td', { class: c[2] ? c[2](r) : null }, v ?? ''); })))));
}

/**
 * A field with options becomes a select, one with area a textarea, and any other a text input. The
 * submit callback gets an object keyed by field name, which most callers post as it stands.
 */
function form(id, fields, submit, label) {
  return h('form', {
    id, onsubmit: e => {
      // Without this the browser would submit the form itself and load the page anew.
      e.preventDefault();
      // The values are read at submit time and are strings, even for numeric fields; callers whose
      // endpoint expects a number convert them with number().
      const values = Object.fromEntries(fields.map(f => [f.name, e.target.elements[f.name].value]));
      submit(values, e.target);
    },
  }, fields.map(f => h('label', {}, f.label,
    f.options ? h('select', { name: f.name }, f.options.map(o => h('option', { value: o, selected: o === f.value }, o)))
      : f.area ? h('textarea', { name: f.name, rows: 3, cols: 50 }, f.value || '')
        : h('input', { name: f.name, value: f.value || '', placeholder: f.placeholder || null, size: f.size || 16 }))),
  h('button', { type: 'submit' }, label));
}

/**
 * Columns to show first for each analytics table. The names have to match the record's column
 * names letter for letter, because a name not found among them is silently left out.
 */
const leadColumns = {
  ods_common_user_event_1: ['event_name', 'event_value', 'event_status', 'error_msg', 'event_info', 'event_id'],
  ods_common_user_base_info_1: ['channel_code', 'agency', 'extend_data', 'brand', 'model', 'languange', 'country_code_client'],
};

/**
 * Turns a blank input into null, which the server reads as "not given": a blank delay leaves the
 * delay as it is, and a blank number of answers means until cleared. "0" becomes 0 and stays
 * distinct from blank.
 */
const number = v => v === '' || v === undefined ? null : Number(v);

/**
 * The keys are the names used in the address's hash, so a new page needs a matching link under
 * #nav. data, and controls where present, return an array of nodes or a promise of one, and quiet
 * keeps live changes from redrawing the page.
 */
const pages = {
  users: {
    async data() {
      const users = await api('/users');
      const parts = [h('h2', {}, 'Users'), table([
        ['id', u => u.id], ['device', u => u.device], ['platform', u => u.platform], ['created', u => time(u.created)],
        ['coins (GOLD)', u => u.gold], ['cash (USD)', u => u.usd], ['push', u => u.pushRegistered ? 'registered' : ''],
      ], users, { id: 'users', onclick: u => { state.user = u.id; refresh(); }, selected: u => u.id === state.user, empty: 'No user has logged in yet.' })];
      // The chosen user is kept in state, so the ledger stays open across redraws. It costs a
      // second request, made only once a row has been clicked.
      if (state.user !== null) {
        const ledger = await api(`/users/${state.user}/ledger`);
        parts.push(h('h2', {}, `Ledger of user ${state.user}`), table([
          ['#', l => l.id], ['time', l => time(l.created)], ['currency', l => l.currency], ['amount', l => l.total],
          ['balance', l => l.balance], ['event', l => l.eventCode], ['text', l => l.eventText],
        ], ledger, { id: 'ledger', empty: 'No booking yet.' }));
      }
      return parts;
    },
  },

  withdrawals: {
    async data() {
      const rows = await api('/withdrawals');
      // The status number is the index into the list: 0 is pending, 1 approved, 2 refused, and any
      // other number is shown as it is. The buttons appear for 0 only, as the server answers 404
      // for a request that is no longer pending.
      const status = s => ['pending', 'approved', 'refused'][s] ?? String(s);
      return [h('h2', {}, 'Withdrawal requests'), table([
        ['time', w => time(w.created)], ['user', w => w.userId], ['asset', w => w.assetType === 0 ? 'coins' : 'cash'],
        ['method', w => w.method], ['account', w => w.account], ['amount', w => w.total], ['status', w => status(w.status)],
        ['decide', w => w.status !== 0 ? '' : h('span', {},
          h('button', { onclick: () => act(() => post(`/withdrawals/${w.id}/approve`), 'Approved.') }, 'Approve'), ' ',
          h('button', { onclick: () => act(() => post(`/withdrawals/${w.id}/refuse`), 'Refused; the amount is booked back.') }, 'Refuse'))],
      ], rows, { id: 'withdrawals', empty: 'No withdrawal request yet.' })];
    },
  },

  requests: {
    async data() {
      const rows = await api('/requests');
      const parts = [h('h2', {}, 'Request log (newest first)'), table([
        ['#', r => r.id], ['time', r => time(r.time)], ['method', r => r.method], ['path', r => r.path], ['user', r => r.userId],
        ['status', r => r.status, r => r.status === 200 ? null : 'refused'], ['refusal', r => r.refusal, () => 'refused'],
        ['fault', r => r.fault === 'None' ? '' : r.fault, () => 'refused'],
      ], rows, { id: 'requests', onclick: r => { state.request = r.id; refresh(); }, selected: r => r.id === state.request, empty: 'No request yet.' })];
      // The details go above the log. requestDetails turns its own failure into a paragraph, so a
      // selected request that the server has since dropped does not take the log down with it.
      if (state.request !== null) parts.unshift(await requestDetails(state.request));
      return parts;
    },
  },

  analytics: {
    async data() {
      // Until a table is chosen no query is sent, and the server's pick comes back in
      // result.table, which also selects the right option below.
      const result = await api('/analytics' + (state.table ? '?table=' + encodeURIComponent(state.table) : ''));
      // The server sends no columns for a table it has no field names for; the columns are then
      // gathered from the rows' own keys, each once, in the order they first appear.
      const all = result.columns.length ? result.columns : [...new Set(result.rows.flatMap(r => Object.keys(r.values)))];
      // What the event or device is comes first; the stamps and identifiers after it.
      const lead = (leadColumns[result.table] || []).filter(c => all.includes(c));
      // The remaining columns keep their order: with all = [a, event_name, b] the result is
      // [event_name, a, b].
      const columns = [...lead, ...all.filter(c => !lead.includes(c))];
      return [
        h('label', { class: 'inline' }, 'table ', h('select', { id: 'analytics-table', onchange: e => { state.table = e.target.value; refresh(); } },
          result.tables.map(t => h('option', { value: t, selected: t === result.table }, t)))),
        h('h2', {}, `Records of ${result.table} (newest first)`),
        h('div', { class: 'wide' }, table([['received', r => time(r.received)], ['version', r => r.version],
          ...columns.map(c => [c, r => r.values[c] ?? 'null'])], result.rows, { id: 'analytics', empty: 'No record uploaded yet.' })),
      ];
    },
  },

  config: {
    // The field names double as the JSON property names that the endpoints bind, so renaming one
    // here breaks the post unless the server's record changes too.
    controls() {
      return [
        h('h2', {}, 'Set a strategy field'),
        form('strategy-form', [{ name: 'biz', label: 'business code' }, { name: 'vid', label: 'variant', value: 'v1' },
          { name: 'fkey', label: 'field' }, { name: 'fvalue', label: 'value' }],
          v => act(() => post('/strategies', v), `Strategy ${v.biz}.${v.fkey} set.`), 'Set'),
        h('h2', {}, 'Add a game configuration entry'),
        form('config-form', [{ name: 'biz', label: 'business code', value: 'default' }, { name: 'entry', label: 'entry (JSON object)', area: true, value: '{"name":"","value":""}' }],
          v => act(() => post('/game-config', v), 'Entry added.'), 'Add'),
      ];
    },
    async data() {
      const result = await api('/config');
      return [
        h('h2', {}, 'A/B strategies'),
        table([['business code', s => s.biz], ['variant', s => s.vid], ['field', s => s.fkey], ['value', s => s.fvalue],
          ['', s => h('button', { onclick: () => act(() => post('/strategies/delete', s), 'Deleted.') }, 'Delete')]],
        result.strategies, { id: 'strategies', empty: 'No strategy set.' }),
        h('h2', {}, 'Game configuration'),
        result.gameConfig.length ? h('table', { id: 'game-config' }, h('tr', {}, h('th', {}, 'business code'), h('th', {}, 'entry'), h('th', {}, '')),
          result.gameConfig.map(c => {
            // The two inputs are held in variables so that the Save button reads what they contain
            // at the moment of the click, not what was loaded. Sending the id along makes the
            // server update the entry instead of adding one.
            const biz = h('input', { value: c.biz, size: 12 });
            const entry = h('textarea', { rows: 2, cols: 60 }, c.entry);
            return h('tr', {}, h('td', {}, biz), h('td', {}, entry), h('td', {},
              h('button', { onclick: () => act(() => post('/game-config', { id: c.id, biz: biz.value, entry: entry.value }), 'Saved.') }, 'Save'), ' ',
              h('button', { onclick: () => act(() => post(`/game-config/${c.id}/delete`), 'Deleted.') }, 'Delete')));
          })) : empty('No configuration entry.'),
      ];
    },
    // Editable rows are not redrawn under the user's hands; Save and Delete redraw them.
    quiet: true,
  },

  content: {
    controls() {
      // Created outside the form call because the submit handler reads its files. With
      // webkitdirectory the user picks a folder and gets the files in it, subfolders included.
      const input = h('input', { type: 'file', name: 'folder', id: 'content-folder', webkitdirectory: true, multiple: true });
      return [
        h('h2', {}, 'Publish a packed folder'),
        h('p', {}, 'Choose the packer\'s output folder (files.txt, v.ini and the bundles); its v.ini names the new version.'),
        h('form', {
          id: 'publish-form', onsubmit: e => {
            e.preventDefault();
            // Every file is followed by its path, because the server pairs the two lists by
            // position and refuses the form when their counts differ. The path includes the chosen
            // folder's name, as in "out/files.txt".
            const body = new FormData();
            for (const f of input.files) { body.append('file', f); body.append('path', f.webkitRelativePath || f.name); }
            // Goes through api rather than post: a FormData body must be sent without a content
            // type of our own, so that the browser can add the multipart boundary. done is null
            // because the message needs the version from the answer.
            act(async () => { const r = await api('/content', { method: 'POST', body }); say(`Published version ${r.version}.`); }, null);
          },
        }, input, h('button', { type: 'submit' }, 'Publish')),
        h('button', { id: 'rollback', onclick: () => act(async () => { const r = await post('/content/rollback'); say(r.current ? `Rolled back; ${r.current} is current.` : 'Rolled back; no version is current.'); }, null) }, 'Roll back the current version'),
      ];
    },
    // The state column tests for the current version first, then for a retired one; what is left
    // is an older version.
    async data() {
      const result = await api('/content');
      return [
        h('h2', {}, 'Versions'),
        h('p', {}, 'Update link: ', h('code', {}, result.link), ' — current version: ', h('strong', { id: 'current-version' }, result.current || 'none')),
        table([['version', v => v.version], ['published', v => time(v.published)], ['files', v => v.files], ['bytes', v => v.bytes],
          ['state', v => v.version === result.current ? 'current' : v.retired ? 'rolled back' : 'older']],
        result.versions, { id: 'versions', empty: 'No version published.' }),
        h('h2', {}, 'Version record hosts read'), h('p', {}, h('code', {}, result.recordUrl)), h('pre', { id: 'record' }, JSON.stringify(result.record)),
      ];
    },
  },

  attribution: {
    async data() {
      const rows = await api('/attribution');
      return [h('h2', {}, 'Attribution per device'), table([
        ['device', a => a.device], ['kind', a => a.kind], ['channel', a => a.channel], ['media source', a => a.mediaSource],
        ['campaign', a => a.campaign], ['agency', a => a.agency], ['invite code', a => a.inviteCode], ['reported', a => time(a.received)],
      ], rows, { id: 'attribution', empty: 'No device has reported its attribution yet.' })];
    },
  },

  push: {
    controls() {
      // userId comes after the spread so that the converted number replaces the form's string.
      return [h('h2', {}, 'Send a message to a registered device'),
        form('push-form', [{ name: 'userId', label: 'user id', size: 6 }, { name: 'title', label: 'title' }, { name: 'body', label: 'body', size: 30 }, { name: 'data', label: 'data (JSON)', size: 24 }],
          v => act(() => post('/push', { ...v, userId: number(v.userId) }), 'Sent.'), 'Send')];
    },
    async data() {
      const result = await api('/push');
      return [
        h('h2', {}, 'Registered devices'),
        table([['user', d => d.userId], ['push token', d => d.token]], result.devices, { id: 'push-devices', empty: 'No device has registered for push.' }),
        h('h2', {}, 'Scheduled notifications'),
        table([['user', t => t.userId], ['task', t => t.id], ['title', t => t.title], ['body', t => t.body], ['delay (s)', t => t.delay], ['state', t => t.cancelled ? 'cancelled' : 'scheduled']],
          result.tasks, { id: 'push-tasks', empty: 'No notification scheduled.' }),
        h('h2', {}, 'Sent messages'),
        table([['time', m => time(m.sent)], ['user', m => m.userId], ['title', m => m.title], ['body', m => m.body], ['data', m => m.data]],
          result.messages, { id: 'push-messages', empty: 'No message sent.' }),
      ];
    },
  },

  ads: {
    async data() {
      const result = await api('/ads');
      // The rate is a fraction: 0.256 shows as "25.6 %" and 0 as "0.0 %". Null, where there is no
      // rate, leaves the cell blank.
      const rate = r => r === null ? '' : (r * 100).toFixed(1) + ' %';
      return [
        h('h2', {}, 'Fill and failures per ad format'),
        table([['format', f => f.format], ['requests', f => f.requests], ['fills', f => f.fills], ['fill rate', f => rate(f.fillRate)],
          ['load failures', f => f.loadFailures], ['impressions', f => f.impressions], ['show failures', f => f.showFailures]],
        result.formats, { id: 'ad-formats', empty: 'No ad event tracked yet.' }),
        h('h2', {}, 'Impression revenue per unit'),
        table([['unit', u => u.unit], ['network', u => u.network], ['impressions', u => u.impressions], ['revenue', u => u.revenue]],
          result.revenue, { id: 'ad-revenue', empty: 'No impression revenue reported yet.' }),
        h('h2', {}, 'Served by the desktop ad network'),
        table([['unit', u => u.unit], ['format', u => u.format], ['fills', u => u.fills], ['impressions', u => u.impressions], ['clicks', u => u.clicks], ['revenue', u => u.revenue]],
          result.network, { id: 'ad-network', empty: 'The desktop ad network has served nothing yet.' }),
      ];
    },
  },

  faults: {
    // Asynchronous because the choices for the fault lists come from the server. The mode and
    // delay shown in the form are those at the time the page was opened; the state that follows
    // changes is drawn by data.
    async controls() {
      const f = await api('/faults');
      return [
        h('h2', {}, 'Platform API fault'),
        form('platform-fault', [{ name: 'mode', label: 'answer', options: f.modes, value: f.platform.mode },
          { name: 'path', label: 'path (empty: every path)', placeholder: '/user/login' }, { name: 'count', label: 'answers (-1: until cleared)', value: '-1', size: 6 },
          { name: 'delayMs', label: 'delay (ms)', value: String(f.platform.delayMs), size: 6 }],
          v => act(() => post('/faults/platform', { ...v, count: number(v.count), delayMs: number(v.delayMs) }), `Fault ${v.mode} on.`), 'Switch on'),
        h('h2', {}, 'Content server fault'),
        form('content-fault', [{ name: 'path', label: 'file (version/name)', placeholder: '1.0.1/files.txt', size: 24 },
          { name: 'fault', label: 'answer', options: f.contentModes.filter(m => m !== 'None') }, { name: 'times', label: 'answers (empty: until cleared)', size: 6 }],
          v => act(() => post('/faults/content', { ...v, times: number(v.times) }), `Content fault ${v.fault} on.`), 'Switch on'),
        h('button', { id: 'clear-faults', onclick: () => act(() => post('/faults/clear'), 'All faults cleared.') }, 'Clear every fault'),
      ];
    },
    // Asks again instead of reusing the answer of controls, as faults may have been used up or
    // switched since. A negative remaining count means that the fault lasts until cleared, for the
    // platform and the content server alike.
    async data() {
      const f = await api('/faults');
      const p = f.platform;
      return [
        h('h2', {}, 'Switched on'),
        h('p', { id: 'platform-fault-state' }, p.mode === 'None' ? 'Platform API: no fault.'
          : `Platform API: ${p.mode} on ${p.path || 'every path'}, ${p.remaining < 0 ? 'until cleared' : p.remaining + ' more answers'}.`),
        table([['file', c => c.path], ['answer', c => c.fault], ['remaining', c => c.remaining < 0 ? 'until cleared' : c.remaining]],
          f.content, { id: 'content-faults', empty: 'Content server: no fault.' }),
      ];
    },
  },
};

/**
 * Builds the panel for one logged request, with the checks, headers, payload and answer the server
 * worked out for it. A failed fetch yields a paragraph with the message instead of an exception.
 */
async function requestDetails(id) {
  let r;
  try { r = await api(`/requests/${id}`); } catch (e) { return empty(e.message); }
  // A check has three outcomes: null means it was not made, which must not be shown as a failure.
  const check = (ok, yes, no) => ok === null ? h('span', {}, 'not checked') : h('span', { class: ok ? 'ok' : 'bad' }, ok ? yes : no);
  return h('div', { id: 'request-details' },
    h('h2', {}, `Request ${r.id}: ${r.method} ${r.path} → ${r.status}${r.refusal ? ' (' + r.refusal + ')' : ''}${r.fault !== 'None' ? ' with fault ' + r.fault : ''}`),
    h('p', {}, 'Authorisation: ', check(r.checks.authorization, 'valid', 'refused'), ' — signature: ', check(r.checks.signature, 'valid', 'does not match'),
      ` (sent ${r.checks.signSent || '(none)'}, expected ${r.checks.signExpected ?? '?'})`),
    table([['header', x => x.name], ['value', x => x.value]], r.headers, { id: 'request-headers' }),
    h('h2', {}, 'Payload as sent'), h('pre', {}, r.cipherText || '(empty)'),
    h('h2', {}, 'Deciphered payload'), h('pre', { id: 'request-payload' }, r.payload ?? '(none)'),
    h('h2', {}, 'Answer envelope'), h('pre', { id: 'request-response' }, r.response ?? '(none)'));
}

let current = null;
/**
 * The end of the queue of draws. Each refresh hangs its draw onto this promise, so two draws never
 * run at once and an older answer cannot overwrite a newer one.
 */
let drawing = Promise.resolve();

/**
 * Takes the page from the address's hash; an empty or unknown name falls back to the users page.
 */
function pageName() {
  const name = location.hash.slice(1);
  return pages[name] ? name : 'users';
}

/**
 * Draws the page that the hash names when the draw starts. Failures in fetching or building are
 * shown as a message and not thrown, which also keeps the queue in refresh going.
 */
async function draw(withControls) {
  const name = pageName();
  const page = pages[name];
  document.body.dataset.page = name;
  for (const a of document.querySelectorAll('#nav a')) a.classList.toggle('active', a.getAttribute('href') === '#' + name);
  try {
    if (withControls) document.getElementById('controls').replaceChildren(...(page.controls ? await page.controls() : []));
    const parts = await page.data();
    // The hash may have changed while the data was being fetched. The stale result is then
    // dropped, and the draw queued by the hashchange handler fills in the new page.
    if (pageName() === name) document.getElementById('data').replaceChildren(...parts);
    // Marks when a draw last ran through without an error; a failed one leaves the old stamp.
    document.body.dataset.drawn = String(Date.now());
  } catch (e) { say(e.message, true); }
}

/**
 * Queues a draw and returns a promise that resolves when that draw is done, which is what act
 * waits for. Pass true only when the page changes: redrawing the controls discards what was typed
 * into them.
 */
function refresh(withControls = false) {
  drawing = drawing.then(() => draw(withControls));
  return drawing;
}

// The old page's message is cleared, and the new page needs its own controls as well as its data.
window.addEventListener('hashchange', () => { say(''); refresh(true); });

let pending = null;
/**
 * Listens to the server's event stream and redraws the data on each change. EventSource reconnects
 * by itself after a dropped connection, so the badge can go from offline back to live without
 * further code.
 */
function live() {
  const source = new EventSource('/console/events');
  const badge = document.getElementById('live');
  source.onopen = () => { badge.textContent = 'live'; badge.className = 'on'; };
  source.onerror = () => { badge.textContent = 'offline'; badge.className = 'off'; };
  source.addEventListener('change', () => {
    if (pages[pageName()].quiet) return;
    // Each change restarts the timer, so a burst causes one draw: events at 0, 100 and 200 ms lead
    // to a single draw at about 350 ms.
    clearTimeout(pending);
    pending = setTimeout(() => refresh(), 150);
  });
}

// The first draw includes the controls. It has to stay below the declarations of pages and
// drawing, which cannot be used before they are initialised.
refresh(true);
live();
