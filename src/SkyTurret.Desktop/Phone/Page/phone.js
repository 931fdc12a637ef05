'use strict';
// The phone as the gun: aims the turret from the phone's orientation, fires while FIRE is held, presses the
// game's buttons, and sends the rear camera's pictures as the sky. It speaks the game's host lines over a secure
// socket, or over HTTPS requests to the same server where the socket cannot open.
(() => {
  const $ = id => document.getElementById(id);
  const deg = 180 / Math.PI;
  const state = window.skyturret = { mode: null, aim: null, sent: 0, frames: 0, source: null };

  // The pairing code travels in the fragment, which no request carries; it leaves the address bar at once, and a
  // reload gets back in with the session secret the game gives.
  let code = location.hash.length > 1 ? decodeURIComponent(location.hash.slice(1)) : null;
  if (code) history.replaceState(null, '', location.pathname);
  let secret = sessionStorage.getItem('skyturret-session');
  let ws = null;
  let refused = false;
  let socketFailures = 0;
  let socketOpened = false;
  let outbox = [];
  let inFlight = 0;
  let lastAck = 0;
  let lastLife = null;

  const say = text => { $('status').textContent = text; };

  function hello() {
    if (code) return 'code ' + code;
    if (secret) return 'session ' + secret;
    return null;
  }

  function send(line) {
    if (state.mode === 'socket' && ws && ws.readyState === WebSocket.OPEN) ws.send(line);
    else if (state.mode === 'requests' && outbox.length < 64) outbox.push(line);
  }

  function onLine(line, socket) {
    if (line.startsWith('welcome ')) {
      secret = line.slice(8);
      sessionStorage.setItem('skyturret-session', secret);
      code = null;
      state.mode = socket ? 'socket' : 'requests';
      ws = socket;
      inFlight = 0;
      say(started ? 'Connected: aim with the phone.' : 'Connected. Tap Start.');
    } else if (line.startsWith('refused')) {
      refused = true;
      state.mode = 'refused';
      if (line === 'refused busy') say('Another phone is the gun now.');
      else say('This code no longer works: scan the QR code on the game screen again.');
    } else if (line === 'frame taken') {
      inFlight = Math.max(0, inFlight - 1);
      lastAck = performance.now();
    } else if (line.startsWith('state ')) {
      let s;
      try { s = JSON.parse(line.slice(6)); } catch { return; }
      $('score').textContent = 'Score ' + (s.score ?? '–');
      $('lives').textContent = 'Lives ' + (s.life ?? '–');
      if (typeof s.life === 'number') {
        if (lastLife !== null && s.life < lastLife && navigator.vibrate) navigator.vibrate(150);
        lastLife = s.life;
      }
    }
  }

  function connect() {
    const h = hello();
    if (!h) { say('Scan the QR code on the game screen.'); return; }
    let opened = false;
    let sock;
    try { sock = new WebSocket('wss://' + location.host + '/ws'); } catch { requests(); return; }
    sock.binaryType = 'arraybuffer';
    sock.onopen = () => { opened = true; socketOpened = true; sock.send(h); };
    sock.onmessage = ev => { if (typeof ev.data === 'string') onLine(ev.data, sock); };
    sock.onclose = () => {
      if (ws === sock) { ws = null; state.mode = null; say('Connection lost; connecting again…'); }
      if (refused) return;
      // A socket that never opened in this page's life is refused by the browser: requests instead.
      if (!opened && !socketOpened && ++socketFailures >= 2) { requests(); return; }
      setTimeout(connect, 1000);
    };
  }

  // ----- the same over HTTPS requests -----

  async function post(path, body) {
    const headers = { 'Content-Type': path === '/frame' ? 'image/jpeg' : 'text/plain' };
    if (secret && path !== '/pair') headers['X-Session'] = secret;
    return fetch(path, { method: 'POST', body, headers, cache: 'no-store' });
  }

  async function requests() {
    say('Connecting (without the socket)…');
    while (!refused && state.mode !== 'requests') {
      try {
        const r = await post('/pair', hello());
        onLine((await r.text()).trim(), null);
      } catch { await new Promise(r => setTimeout(r, 1000)); }
    }
    while (!refused) {
      const lines = outbox.join('\n');
      outbox = [];
      try {
        const r = await post('/send', lines);
        const text = await r.text();
        for (const l of text.split('\n')) if (l) onLine(l.trim(), null);
      } catch { say('Connection lost; connecting again…'); }
      await new Promise(r => setTimeout(r, 50));
    }
  }

  // ----- aim -----

  // The rear camera looks along the phone's −z axis. Its direction on the earth (x east, y north, z up) gives the
  // aim: the height above the horizon is the pitch, the compass turn since Start (or Centre) the yaw; a turn of
  // the phone about that axis (portrait, either landscape, any roll) changes neither.
  function fromEuler(a, b, g) {
    a /= deg; b /= deg; g /= deg;
    const ca = Math.cos(a), sa = Math.sin(a), cb = Math.cos(b), sb = Math.sin(b), cg = Math.cos(g), sg = Math.sin(g);
    return { x: -(ca * sg + sa * sb * cg), y: -(sa * sg - ca * sb * cg), z: -(cb * cg) };
  }

  function fromQuaternion(q) {
    const [x, y, z, w] = q;
    return { x: -2 * (x * z + w * y), y: -2 * (y * z - w * x), z: -(1 - 2 * (x * x + y * y)) };
  }

  let raw = null;         // the camera's direction, last read
  let heading0 = null;    // the heading that is straight ahead
  let smooth = null;      // the aim as sent: { pitch, yaw }
  let lastSent = '';
  let lastTick = 0;
  let lastSentAt = -Infinity;
  let pending = null;
  let flushTimer = 0;
  let started = false;

  const wrap = d => { d %= 360; if (d > 180) d -= 360; else if (d <= -180) d += 360; return d; };

  function reading(dir) {
    raw = dir;
    tick(performance.now());
  }

  function tick(now) {
    now = now || performance.now();
    const dt = Math.min(0.1, (now - (lastTick || now)) / 1000);
    lastTick = now;
    if (!raw || !started) return;
    const flat = Math.hypot(raw.x, raw.y);
    const elevation = Math.atan2(raw.z, flat) * deg;
    const heading = Math.atan2(raw.x, raw.y) * deg;
    if (heading0 === null) heading0 = heading;
    // Straight up or down the heading means nothing: the yaw stays.
    const yaw = Math.abs(elevation) < 85 || !smooth ? wrap(heading - heading0) : smooth.yaw;
    const target = { pitch: -elevation, yaw };
    if (!smooth) smooth = { ...target };
    const dp = target.pitch - smooth.pitch, dy = wrap(target.yaw - smooth.yaw);
    // A deliberate turn is followed at once; a hand's small tremor is eased out over a few frames.
    if (Math.abs(dp) > 3 || Math.abs(dy) > 3) smooth = { ...target };
    else {
      const k = 1 - Math.exp(-dt / 0.06);
      smooth.pitch += dp * k;
      smooth.yaw = wrap(smooth.yaw + dy * k);
      if (Math.abs(dp) < 0.02 && Math.abs(dy) < 0.02) smooth = { ...target };
    }
    state.aim = { pitch: smooth.pitch, yaw: smooth.yaw };
    // At most 60 aims a second: a change within 16 ms of the last one sent goes when those 16 ms are up.
    pending = 'P_PlayerRotationGyroscope ' + smooth.pitch.toFixed(2) + ',' + smooth.yaw.toFixed(2) + ',0';
    flushAim();
  }

  function flushAim() {
    if (pending === null || pending === lastSent) return;
    const now = performance.now();
    if (now - lastSentAt < 16) {
      if (!flushTimer) flushTimer = setTimeout(() => { flushTimer = 0; flushAim(); }, 16 - (now - lastSentAt));
      return;
    }
    lastSent = pending;
    lastSentAt = now;
    state.sent++;
    send(pending);
  }

  function onOrientation(e) {
    if (e.beta === null || e.gamma === null) return;
    state.source = 'deviceorientation';
    reading(fromEuler(e.alpha || 0, e.beta, e.gamma));
  }

  async function startOrientation() {
    if (typeof DeviceOrientationEvent !== 'undefined' && typeof DeviceOrientationEvent.requestPermission === 'function') {
      const answer = await DeviceOrientationEvent.requestPermission();
      if (answer !== 'granted') { say('Without motion access the phone cannot aim; allow it and tap Start again.'); return false; }
    }
    let sensorWorks = false;
    if ('RelativeOrientationSensor' in window) {
      try {
        const s = new RelativeOrientationSensor({ frequency: 60, referenceFrame: 'device' });
        s.addEventListener('reading', () => {
          if (!s.quaternion) return;
          sensorWorks = true;
          window.removeEventListener('deviceorientation', onOrientation);
          state.source = 'RelativeOrientationSensor';
          reading(fromQuaternion(s.quaternion));
        });
        s.addEventListener('error', () => { s.stop(); });
        s.start();
      } catch { /* not allowed here: the orientation events do */ }
    }
    window.addEventListener('deviceorientation', e => { if (!sensorWorks) onOrientation(e); });
    return true;
  }

  // ----- camera -----

  const canvas = document.createElement('canvas');
  canvas.width = 960;
  canvas.height = 540;
  const ctx = canvas.getContext('2d');

  async function startCamera() {
    if (!navigator.mediaDevices || !navigator.mediaDevices.getUserMedia) return;
    let stream;
    try {
      stream = await navigator.mediaDevices.getUserMedia({
        audio: false,
        video: { facingMode: { ideal: 'environment' }, width: { ideal: 960 }, height: { ideal: 540 } },
      });
    } catch { return; }  // no camera, or not allowed: the game keeps its own sky
    const video = $('camera');
    video.srcObject = stream;
    await video.play().catch(() => {});
    setInterval(() => sendFrame(video), 50);
  }

  function sendFrame(video) {
    const now = performance.now();
    if (inFlight > 0 && now - lastAck > 3000) inFlight = 0;  // an answer lost with a link: start over
    if (inFlight >= 2 || !state.mode || state.mode === 'refused' || !video.videoWidth) return;
    // 16:9 from the middle of the picture, whichever way the phone is held.
    const vw = video.videoWidth, vh = video.videoHeight;
    let sw = vw, sh = vw * 9 / 16;
    if (sh > vh) { sh = vh; sw = vh * 16 / 9; }
    ctx.drawImage(video, (vw - sw) / 2, (vh - sh) / 2, sw, sh, 0, 0, canvas.width, canvas.height);
    inFlight++;
    if (inFlight === 1) lastAck = now;
    canvas.toBlob(async blob => {
      if (!blob) { inFlight--; return; }
      state.frames++;
      if (state.mode === 'socket' && ws && ws.readyState === WebSocket.OPEN) ws.send(await blob.arrayBuffer());
      else if (state.mode === 'requests') {
        try { await post('/frame', blob); } catch { /* dropped */ }
        inFlight = Math.max(0, inFlight - 1);
        lastAck = performance.now();
      } else inFlight = Math.max(0, inFlight - 1);
    }, 'image/jpeg', 0.6);
  }

  // ----- buttons -----

  $('start').addEventListener('click', async () => {
    // The permission prompts must come from the tap itself.
    if (!await startOrientation()) return;
    started = true;
    heading0 = null;
    $('start').classList.add('done');
    say(state.mode ? 'Connected: aim with the phone.' : 'Connecting…');
    send('press Start');
    keepAwake();
    startCamera();
  });

  // The screen stays on while the phone is the gun (where the browser offers it).
  let wakeLock = null;
  function keepAwake() {
    if (!navigator.wakeLock || wakeLock) return;
    navigator.wakeLock.request('screen').then(l => {
      wakeLock = l;
      l.addEventListener('release', () => { wakeLock = null; });
    }).catch(() => {});
  }
  document.addEventListener('visibilitychange', () => { if (!document.hidden && started) keepAwake(); });

  $('centre').addEventListener('click', () => { heading0 = null; smooth = null; });

  const fire = $('fire');
  let firing = false;
  const fireOn = e => {
    e.preventDefault();
    if (e.pointerId !== undefined) fire.setPointerCapture(e.pointerId);
    if (!firing) { firing = true; fire.classList.add('held'); send('P_Fire 2'); }
  };
  const fireOff = () => { if (firing) { firing = false; fire.classList.remove('held'); send('P_Fire 0'); } };
  fire.addEventListener('pointerdown', fireOn);
  fire.addEventListener('pointerup', fireOff);
  fire.addEventListener('pointercancel', fireOff);
  fire.addEventListener('lostpointercapture', fireOff);
  document.addEventListener('visibilitychange', () => { if (document.hidden) fireOff(); });

  for (const b of document.querySelectorAll('[data-press]'))
    b.addEventListener('click', () => send('press ' + b.dataset.press));

  setInterval(() => tick(), 1000 / 60);
  setInterval(() => send('query'), 250);
  connect();
})();
