using QRCoder;
using Raylib_cs;
using SkyTurret.Desktop.Rendering;
using SkyTurret.Engine;

namespace SkyTurret.Desktop.Phone;

/// <summary>
/// Draws the phone controller's panel over the frame while the server waits for a phone: the QR code of the
/// page's address (with the pairing code), the address to type instead, and one line of help. A new code (after
/// wrong tries, or when a phone let go) gives a new QR code. Once a phone holds the link the panel gives way to a
/// small "Phone connected" note for a few seconds.
/// </summary>
internal sealed class PhonePanel
{
    public const string Title = "Phone controller";
    public const string Help = "Same Wi-Fi; accept the certificate warning once";

    private static readonly Color Dim = new(0, 0, 0, 160);
    private static readonly Color Card = new(16, 24, 40, 240);
    private static readonly Color Edge = new(255, 255, 255, 90);
    private static readonly Color Gold = new(255, 214, 77, 255);
    private static readonly Color Text = new(240, 240, 240, 255);
    private static readonly Color Quiet = new(190, 200, 215, 255);

    private string? _url;
    private bool[,]? _modules;
    private string _address = "";
    private bool _wasConnected;
    private double _connectedAt = double.NegativeInfinity;

    /// <summary>The QR code's modules (true: dark), quiet zone included; made again only when the address changes.</summary>
    internal static bool[,] Modules(string url)
    {
        using var gen = new QRCodeGenerator();
        using var data = gen.CreateQrCode(url, QRCodeGenerator.ECCLevel.M);
        var rows = data.ModuleMatrix;
        var m = new bool[rows.Count, rows.Count];
        for (int y = 0; y < rows.Count; y++)
            for (int x = 0; x < rows.Count; x++) m[y, x] = rows[y][x];
        return m;
    }

    /// <summary>Draws the panel for the controller's state, in a window of <paramref name="w"/> by <paramref name="h"/> pixels.</summary>
    public void Draw(PhoneController phone, TextRenderer text, int w, int h, double now)
    {
        if (!phone.Running && phone.Problem is null) return;
        float scale = MathF.Max(0.4f, MathF.Min(w / 1280f, h / 720f));
        if (phone.Connected)
        {
            if (!_wasConnected) _connectedAt = now;
            _wasConnected = true;
            if (now - _connectedAt < 4)
                text.Draw("Phone connected", new ScreenRect(0, 8f * scale, w, 40f * scale), 28f * scale, TextAlign.Center, Gold, true);
            return;
        }
        _wasConnected = false;
        var url = phone.PairingUrl;
        if (url != _url)
        {
            _url = url;
            _modules = url is null ? null : Modules(url);
            // The whole address, code included, for a player who types it rather than scanning.
            _address = url ?? "";
        }
        float side = MathF.Min(h * 0.55f, w * 0.5f);
        float cw = MathF.Min(w - 20f, MathF.Max(side + 60f * scale, 640f * scale)), ch = side + 160f * scale;
        var card = new Rectangle((w - cw) / 2f, MathF.Max(4f, (h - ch) / 2f), cw, ch);
        Raylib.DrawRectangle(0, 0, w, h, Dim);
        Raylib.DrawRectangleRounded(card, 0.04f, 8, Card);
        Raylib.DrawRectangleRoundedLinesEx(card, 0.04f, 8, MathF.Max(1f, 1.5f * scale), Edge);
        text.Draw(Title, new ScreenRect(card.X, card.Y + 10f * scale, card.Width, 44f * scale), 36f * scale, TextAlign.Center, Gold, true);
        float top = card.Y + 62f * scale;
        if (phone.Problem is { } problem)
        {
            text.Draw(problem, new ScreenRect(card.X + 20f * scale, top, card.Width - 40f * scale, side), 22f * scale, TextAlign.Center, Text, false);
            return;
        }
        if (_modules is { } m)
        {
            int n = m.GetLength(0);
            int cell = Math.Max(1, (int)(side / n));
            int qs = cell * n;
            int x0 = (int)(card.X + (card.Width - qs) / 2f), y0 = (int)top;
            Raylib.DrawRectangle(x0, y0, qs, qs, Color.White);
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                    if (m[y, x]) Raylib.DrawRectangle(x0 + x * cell, y0 + y * cell, cell, cell, Color.Black);
            side = qs;
        }
        text.Draw(_address, new ScreenRect(card.X, top + side + 10f * scale, card.Width, 34f * scale), 26f * scale, TextAlign.Center, Text, false);
        text.Draw(Help, new ScreenRect(card.X, top + side + 48f * scale, card.Width, 30f * scale), 22f * scale, TextAlign.Center, Quiet, false);
        text.Draw("Scan the code with the phone's camera", new ScreenRect(card.X, top + side + 80f * scale, card.Width, 28f * scale), 20f * scale,
            TextAlign.Center, Quiet, false);
    }
}
