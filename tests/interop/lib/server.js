// Starts our local operator server as a child process on a free loopback
// port, with a fresh data folder and the development controls, and signs
// players up through its REST API and SMS outbox as the app would.
import { spawn } from 'node:child_process';
import { existsSync, mkdtempSync, readFileSync, rmSync, writeFileSync } from 'node:fs';
import { tmpdir } from 'node:os';
import { dirname, join, resolve } from 'node:path';
import { fileURLToPath } from 'node:url';

const here = dirname(fileURLToPath(import.meta.url));
const repo = resolve(here, '..', '..', '..');

/** The built server: TAVLIX_SERVER_DLL, else the Release build of the solution. */
function serverDll() {
  const dll = process.env.TAVLIX_SERVER_DLL
    ?? join(repo, 'src', 'Tavlix.LocalServer', 'bin', 'Release', 'net10.0', 'Tavlix.LocalServer.dll');
  if (!existsSync(dll)) {
    throw new Error(`The server is not built (${dll} is missing): run "dotnet build -c Release" first, or set TAVLIX_SERVER_DLL.`);
  }
  return dll;
}

/**
 * Starts a server with more command-line options in `args`. `rooms` replace
 * the server's rooms: they are written into its settings file once it has
 * written its defaults, and the server re-reads the file.
 */
export async function startServer({ rooms = null, args = [] } = {}) {
  const dataDir = mkdtempSync(join(tmpdir(), 'tavlix-interop-'));
  const child = spawn('dotnet', [serverDll(), '--data-dir', dataDir, '--urls', 'http://127.0.0.1:0', '--dev-controls', ...args], {
    stdio: ['ignore', 'pipe', 'pipe'],
    env: { ...process.env, DOTNET_CLI_TELEMETRY_OPTOUT: '1', DOTNET_NOLOGO: '1' },
  });
  let log = '';
  child.stderr.on('data', (chunk) => { log += chunk; });

  const url = await new Promise((resolveUrl, reject) => {
    let out = '';
    const timer = setTimeout(() => reject(new Error(`The server did not start in 30 s.\n${log}`)), 30_000);
    child.stdout.on('data', (chunk) => {
      out += chunk;
      const match = /API (http:\/\/\S+)/.exec(out);
      if (match) {
        clearTimeout(timer);
        resolveUrl(match[1]);
      }
    });
    child.once('exit', (code) => {
      clearTimeout(timer);
      reject(new Error(`The server exited with ${code} before it listened.\n${log}`));
    });
  });

  const settingsFile = join(dataDir, 'server-settings.json');
  const settings = JSON.parse(readFileSync(settingsFile, 'utf8'));
  let nextMobile = 9100000000 + Math.floor(Math.random() * 1000) * 1000;

  // The development controls answer only callers that show this run's secret, when the server keeps one.
  const secretFile = join(dataDir, 'dev-controls.secret');
  const devSecret = () => (existsSync(secretFile) ? readFileSync(secretFile, 'utf8').trim() : '');

  async function call(method, path, body, token) {
    const headers = { 'content-type': 'application/json' };
    if (token) headers.authorization = `Bearer ${token}`;
    if (path.startsWith('dev/') && devSecret()) headers['x-tavlix-dev-secret'] = devSecret();
    const response = await fetch(new URL(path, url), {
      method,
      headers,
      body: body === undefined ? undefined : JSON.stringify(body),
    });
    const text = await response.text();
    let json = null;
    try { json = JSON.parse(text); } catch { /* not JSON */ }
    return { status: response.status, json, text };
  }

  /** Signs a new player up with an OTP read from the outbox; gives { id, mobile, token }. */
  async function signUp() {
    const mobile = String(nextMobile++);
    const signup = await call('POST', 'auth/signup', { mobile, referalCode: '' }, settings.preLoginToken);
    if (signup.json?.success !== 1) throw new Error(`sign-up failed: ${signup.text}`);
    const sms = await call('GET', `dev/sms?mobile=${mobile}`);
    const otp = sms.json?.data?.at(-1)?.otp;
    if (!otp) throw new Error(`no OTP in the outbox: ${sms.text}`);
    const verified = await call('POST', 'auth/otpVerify', { mobile, otp, isNewUser: '1' }, settings.preLoginToken);
    if (verified.json?.success !== 1) throw new Error(`OTP check failed: ${verified.text}`);
    return { id: verified.json.data.id, mobile, token: verified.json.token };
  }

  async function stop() {
    if (child.exitCode === null) {
      const exited = new Promise((done) => child.once('exit', done));
      child.kill('SIGTERM');
      const timer = setTimeout(() => child.kill('SIGKILL'), 10_000);
      await exited;
      clearTimeout(timer);
    }
    rmSync(dataDir, { recursive: true, force: true });
  }

  if (rooms) {
    writeFileSync(settingsFile, JSON.stringify({ ...settings, rooms }, null, 2));
    const wanted = rooms.map((r) => r.roomId).sort().join(',');
    for (let i = 0; ; i++) {
      const listed = await call('POST', 'game/getRooms', {});
      if ((listed.json?.data ?? []).map((r) => r.roomId).sort().join(',') === wanted) break;
      if (i >= 100) throw new Error(`the server did not take the new rooms: ${listed.text}`);
      await new Promise((done) => setTimeout(done, 100));
    }
  }

  return { url, call, signUp, stop, log: () => log };
}
