using System.Security.Cryptography;
using System.Text;

namespace SkyTurret.Desktop.Phone;

/// <summary>How a phone's hello was answered.</summary>
internal enum PairingAnswer
{
    /// <summary>Paired: the phone holds the link now.</summary>
    Welcome,
    /// <summary>Another phone holds the link.</summary>
    Busy,
    /// <summary>Neither the code nor the session secret.</summary>
    Wrong,
    /// <summary>Wrong, and that was the last try: the code is withdrawn and a new one made.</summary>
    WrongCodeWithdrawn,
}

/// <summary>
/// Who may hold the phone link. The QR code carries a one-time code of 128 random bits (in the URL's fragment,
/// which a browser never sends to a server); the first phone that presents it gets a session secret, with which
/// a reload of its page gets back in. One phone holds the link at a time. After <see cref="MaxWrongTries"/>
/// wrong tries the code is withdrawn and a new one made (the game then shows a new QR code); a new code is made
/// too when the phone lets go of the link, so that a phone can pair again. The session secret may take the link
/// over from an older link of the same phone (a reload). Thread-safe.
/// </summary>
internal sealed class PhonePairing
{
    public const int MaxWrongTries = 5;

    private readonly object _gate = new();
    private string? _code;
    private string? _secret;
    private int _wrong;
    private long _holder;
    private long _nextLink = 1;

    public PhonePairing() => NewCode();

    /// <summary>The code the QR code shows now; null while a phone holds the link (nothing to show).</summary>
    public string? Code
    {
        get { lock (_gate) return _code; }
    }

    /// <summary>Raised (on the caller's thread) when the code changed: withdrawn, used or made anew.</summary>
    public event Action? CodeChanged;

    /// <summary>Whether a phone holds the link.</summary>
    public bool Held
    {
        get { lock (_gate) return _holder != 0; }
    }

    /// <summary>
    /// A phone's hello: "code" with the QR code's code, or "session" with the secret it was given. On
    /// <see cref="PairingAnswer.Welcome"/>, <paramref name="link"/> names the link (give it to <see cref="Release"/>)
    /// and <paramref name="secret"/> is the session secret to hand to the phone.
    /// </summary>
    public PairingAnswer Hello(string kind, string value, out long link, out string? secret)
    {
        link = 0;
        secret = null;
        bool changed = false;
        PairingAnswer answer;
        lock (_gate)
        {
            bool byCode = kind == "code" && _code is not null && Same(value, _code);
            bool bySecret = kind == "session" && _secret is not null && Same(value, _secret);
            // The phone that holds the link may come back on a new one (its page reloaded before the old link
            // was seen to drop); any other is turned away.
            if (_holder != 0 && !bySecret) return PairingAnswer.Busy;
            if (byCode || bySecret)
            {
                if (byCode)
                {
                    _secret = Token();
                    _code = null;
                    changed = true;
                }
                _wrong = 0;
                link = _holder = _nextLink++;
                secret = _secret;
                answer = PairingAnswer.Welcome;
            }
            else if (++_wrong >= MaxWrongTries)
            {
                _wrong = 0;
                _code = Token();
                changed = true;
                answer = PairingAnswer.WrongCodeWithdrawn;
            }
            else answer = PairingAnswer.Wrong;
        }
        if (changed) CodeChanged?.Invoke();
        return answer;
    }

    /// <summary>Whether <paramref name="value"/> is the session secret (for requests of a link held over HTTPS).</summary>
    public bool IsSession(string? value)
    {
        lock (_gate) return value is not null && _secret is not null && Same(value, _secret);
    }

    /// <summary>Whether <paramref name="link"/> holds the link now.</summary>
    public bool Holds(long link)
    {
        lock (_gate) return link != 0 && _holder == link;
    }

    /// <summary>The phone let go of the link (its socket dropped, its requests stopped): a new code is shown.</summary>
    public void Release(long link)
    {
        lock (_gate)
        {
            if (link == 0 || _holder != link) return;
            _holder = 0;
            _code = Token();
        }
        CodeChanged?.Invoke();
    }

    private void NewCode()
    {
        lock (_gate) _code = Token();
    }

    /// <summary>128 random bits, base64url without padding (22 characters).</summary>
    internal static string Token() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(16)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static bool Same(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));
}
