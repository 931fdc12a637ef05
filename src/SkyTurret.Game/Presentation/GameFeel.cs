using System.Globalization;
using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Player;
using SkyTurret.Game.Scene;
using F = SkyTurret.Game.Scene.Tuning.Feel;
using GameState = SkyTurret.Game.GameManage.GameState;

namespace SkyTurret.Game.Presentation;

/// <summary>
/// What makes the game feel like one, beside its rules: a "+N" at each kill, the outlined reticle that
/// lights up over an enemy and marks hits, the enemy's damage flash, the red vignette and our own camera
/// shake when the turret is hurt, the lives as a number on the life bar, the death moment before the end
/// screen, "+1 Missile" at a pickup with its chime, and the music. It learns what happens from its
/// <see cref="GameWatcher"/>, in its late step, after the frame's rules have run; it owns its canvas, its
/// sounds and the effects it clones, and draws from a random generator of its own. What it changes in the
/// scene it puts back: the cameras' local turn, the enemies' glow, the end screen's place.
/// </summary>
public sealed class GameFeel : Behaviour
{
    /// <summary>Name of the presentation's own canvas.</summary>
    public const string CanvasName = "Canvas_Feel";

    /// <summary>Resource path of the explosion the death moment sets off.</summary>
    public const string DeathBlastPath = "Effects/ExplosionHeavy";

    /// <summary>The player's choices (our camera effects on or off); the program changes the same object in place.</summary>
    public PlayerPrefs Prefs = new();

    private readonly Random _random = new(0x5E7);
    private readonly List<FloatingText> _texts = new();
    private readonly Dictionary<MeshRenderer, (Vector3 Emission, float Left)> _flashes = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<SceneObject> _enemies = new();

    private GameManage _manager = null!;
    private PlayerControl _turret = null!;
    private Camera _camera = null!;
    private Transform[] _viewCameras = Array.Empty<Transform>();
    private Quaternion[] _viewBase = Array.Empty<Quaternion>();
    private SceneObject _cross = null!;
    private Canvas _canvas = null!;
    private SceneObject _canvasObject = null!;
    private UIImage _vignette = null!;
    private UIRect _dim = null!;
    private SceneObject _reticle = null!;
    private readonly List<UIRect> _reticleFill = new();
    private readonly List<(UIRect Rect, Vector2 Home, Vector2 Out)> _reticleParts = new();
    private SceneObject _marker = null!;
    private readonly List<UIRect> _markerFill = new();
    private readonly List<UIRect> _markerOutline = new();
    private UIText? _lifeCount;
    private UIRect? _endScreen;
    private Vector2 _endHome;
    private SoundEmitter _music = null!, _pickupSound = null!, _deathSound = null!;
    private SoundEmitter[] _killSounds = Array.Empty<SoundEmitter>();
    private int _nextKillSound;
    private AudioClip? _calm, _play;

    private float _lowLifePhase;
    private float _vignetteLeft, _shakeLeft, _markerLeft, _markerLife, _deathTime = -1f, _musicFade = 1f;
    private bool _markerKill, _viewMoved;
    private int _shownLife = int.MinValue, _shownMax = int.MinValue;

    /// <summary>What the presentation saw this frame; tests and other extras may listen as well.</summary>
    public GameWatcher Watcher { get; } = new();

    /// <summary>The floating texts showing now ("+N" at kills, "+1 Missile" at pickups).</summary>
    public IReadOnlyList<FloatingText> Texts => _texts;

    /// <summary>The red vignette's opacity, 0 when it is not showing.</summary>
    public float VignetteAlpha => _vignette.SceneObject.ActiveFlag ? _vignette.Color.W : 0f;

    /// <summary>Whether the reticle sits over an enemy.</summary>
    public bool ReticleOverEnemy { get; private set; }

    /// <summary>Whether the reticle shows at all (in play).</summary>
    public bool ReticleShown => _reticle.ActiveFlag;

    /// <summary>Whether the hit marker shows, and whether for a kill.</summary>
    public bool HitMarkerShown => _marker.ActiveFlag;
    public bool HitMarkerForKill => _markerKill && _marker.ActiveFlag;

    /// <summary>Renderers glowing with the damage flash now.</summary>
    public int FlashingRenderers => _flashes.Count;

    /// <summary>Whether our camera shake is moving the view.</summary>
    public bool Shaking => _shakeLeft > 0f;

    /// <summary>Whether the death moment runs (from the last life lost until the end screen is in place).</summary>
    public bool DeathMomentRunning => _deathTime >= 0f;

    /// <summary>The end screen's offset from its place (0 when it is where the scene put it).</summary>
    public float EndScreenOffset => _endScreen is null ? 0f : Vector2.Distance(_endScreen.AnchoredPosition, _endHome);

    /// <summary>The music's emitter and the name of the loop it plays or is fading to.</summary>
    public SoundEmitter Music => _music;
    public string MusicTrack { get; private set; } = "";

    /// <summary>The emitters that top up far kills' explosions.</summary>
    public IReadOnlyList<SoundEmitter> KillSounds => _killSounds;

    /// <summary>The emitter of the pickup chime.</summary>
    public SoundEmitter PickupSound => _pickupSound;

    /// <summary>Raised when the death moment is over and the end screen is in place.</summary>
    public event Action? DeathMomentEnded;

    protected override void OnCreate()
    {
        _manager = GameManage.Instance;
        _turret = GameManage.playercontrolobject.GetComponent<PlayerControl>()!;
        var main = FindWithTag(Tags.MainCamera)!;
        _camera = main.GetComponent<Camera>()!;
        var cams = new List<Transform> { main.Transform };
        if (Find(SceneNames.Camera_sky) is { } sky) cams.Add(sky.Transform);
        _viewCameras = cams.ToArray();
        _viewBase = cams.Select(c => c.LocalRotation).ToArray();
        _cross = Find(SceneNames.Cross)!;
        _endScreen = Find(SceneNames.UI_End)?.GetComponent<UIRect>();
        if (_endScreen is not null) _endHome = _endScreen.AnchoredPosition;

        BuildCanvas();
        BuildLifeCount();
        BuildSounds();

        Watcher.Killed += OnKilled;
        Watcher.Hit += OnHit;
        Watcher.Hurt += OnHurt;
        Watcher.PickedUp += OnPickedUp;
        Watcher.Died += OnDied;
    }

    protected override void OnLateFrame()
    {
        Watcher.Observe(World!, _manager, _turret);
        float dt = Clock.DeltaTime;
        UpdateLifeCount();
        UpdateReticle(dt);
        UpdateTexts(dt);
        UpdateFlashes(dt);
        UpdateVignette(dt);
        UpdateDeath(dt);
        UpdateView(dt);
        UpdateMusic(Clock.UnscaledDeltaTime);
    }

    // ----- building -----

    private SceneObject Ui<T>(string name, SceneObject parent, T element) where T : UIElement
    {
        var o = World!.CreateObject(name, parent);
        o.Layer = GameScene.LayerUI;
        o.AddComponent(element);
        return o;
    }

    private void BuildCanvas()
    {
        _canvasObject = World!.CreateObject(CanvasName, SceneObject);
        _canvasObject.Layer = GameScene.LayerUI;
        // Under the main canvas: the HUD, the screens and the pause overlay draw over our effects.
        _canvas = _canvasObject.AddComponent(new Canvas { ReferenceResolution = Tuning.Hud.ReferenceResolution, SortOrder = -1 });

        var vig = Ui("Feel_Vignette", _canvasObject, new UIImage { Sprite = FeelSprites.Vignette(), Color = new Vector4(1f, 1f, 1f, 0f) });
        _vignette = vig.GetComponent<UIImage>()!;
        _vignette.Stretch();
        vig.SetActiveFlag(false);

        var dim = Ui("Feel_Dim", _canvasObject, new UIRect { Visible = true, Color = new Vector4(0f, 0f, 0f, 0f) });
        _dim = dim.GetComponent<UIRect>()!;
        _dim.Stretch();
        dim.SetActiveFlag(false);

        BuildReticle();
        BuildMarker();
    }

    /// <summary>Four arms round a gap and a centre dot, each a light bar on a dark outline, so that it reads on any background.</summary>
    private void BuildReticle()
    {
        _reticle = Ui("Feel_Reticle", _canvasObject, new UIRect());
        _reticle.GetComponent<UIRect>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(80f, 80f));
        _reticle.GetComponent<UIRect>()!.Pivot = new Vector2(0.5f, 0.5f);
        float arm = F.ReticleArm, th = F.ReticleThick, gap = F.ReticleGap, ol = F.ReticleOutline, d = gap + arm / 2f;
        var dirs = new[] { new Vector2(0f, -1f), new Vector2(0f, 1f), new Vector2(-1f, 0f), new Vector2(1f, 0f) };
        var outline = new Vector4(0f, 0f, 0f, 0.85f);
        foreach (bool fill in new[] { false, true })
        {
            foreach (var dir in dirs)
            {
                var size = dir.X == 0f ? new Vector2(th, arm) : new Vector2(arm, th);
                if (!fill) size += new Vector2(2 * ol, 2 * ol);
                var r = Part(_reticle, fill ? "Arm" : "ArmOutline", dir * d, size, fill ? F.ReticleColor : outline);
                _reticleParts.Add((r, dir * d, dir * (d + F.ReticleSpread)));
                if (fill) _reticleFill.Add(r);
            }
            var dot = Part(_reticle, fill ? "Dot" : "DotOutline", Vector2.Zero, fill ? new Vector2(th, th) : new Vector2(th + 2 * ol, th + 2 * ol),
                fill ? F.ReticleColor : outline);
            if (fill) _reticleFill.Add(dot);
        }
        _reticle.SetActiveFlag(false);
    }

    /// <summary>The hit marker: four short diagonal ticks around the reticle, stepped from small squares.</summary>
    private void BuildMarker()
    {
        _marker = Ui("Feel_HitMarker", _canvasObject, new UIRect());
        _marker.GetComponent<UIRect>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(80f, 80f));
        _marker.GetComponent<UIRect>()!.Pivot = new Vector2(0.5f, 0.5f);
        var outline = new Vector4(0f, 0f, 0f, 0.8f);
        foreach (bool fill in new[] { false, true })
            foreach (var (sx, sy) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
                for (int k = 0; k < 4; k++)
                {
                    float at = 15f + 3f * k;
                    var size = fill ? new Vector2(3.2f, 3.2f) : new Vector2(6f, 6f);
                    var r = Part(_marker, fill ? "Tick" : "TickOutline", new Vector2(sx * at, sy * at), size, fill ? Vector4.One : outline);
                    (fill ? _markerFill : _markerOutline).Add(r);
                }
        _marker.SetActiveFlag(false);
    }

    private UIRect Part(SceneObject parent, string name, Vector2 at, Vector2 size, Vector4 color)
    {
        var o = Ui(name, parent, new UIRect { Visible = true, Color = color });
        var r = o.GetComponent<UIRect>()!;
        r.Place(new Vector2(0.5f, 0.5f), at, size);
        r.Pivot = new Vector2(0.5f, 0.5f);
        return r;
    }

    /// <summary>"7 / 10" on the life bar, a child of the slider's object so that it goes wherever the bar goes.</summary>
    private void BuildLifeCount()
    {
        if (Find(SceneNames.UI_LifeSlider) is not { } slider) return;
        var o = World!.CreateObject("UI_LifeCount", slider);
        o.Layer = slider.Layer;
        _lifeCount = o.AddComponent(new UIText { Text = "", FontSize = Tuning.Hud.SmallFontSize, Align = TextAlign.Center, Color = Vector4.One, Shadow = true });
        _lifeCount.Stretch();
    }

    private void BuildSounds()
    {
        var res = World!.ResourceRegistry;
        _calm = res.Load<AudioClip>("Audio/music_calm");
        _play = res.Load<AudioClip>("Audio/music_play");
        var music = World.CreateObject("Music", SceneObject);
        music.Tag = SoundBuses.MusicTag;
        _music = music.AddComponent(new SoundEmitter { Loop = true, Volume = 0f });
        _pickupSound = World.CreateObject("Feel_PickupSound", SceneObject).AddComponent(new SoundEmitter { Clip = res.Load<AudioClip>("Audio/pickup") });
        var boom = res.Load<AudioClip>("Audio/explode");
        _deathSound = World.CreateObject("Feel_DeathSound", SceneObject).AddComponent(new SoundEmitter { Clip = boom });
        _killSounds = new SoundEmitter[F.KillVoices];
        for (int i = 0; i < _killSounds.Length; i++)
            _killSounds[i] = World.CreateObject("Feel_KillSound", SceneObject).AddComponent(new SoundEmitter { Clip = boom });
    }

    /// <summary>Our sounds follow the host's volume, as the game's own do: 1 at its default.</summary>
    private float HostFactor => Math.Clamp(_manager.P_Volume / Tuning.Manager.Volume, 0f, 2f);

    // ----- events -----

    private void OnKilled(KillEvent k)
    {
        float size = Math.Clamp(F.PopFontMin + (F.PopFontMax - F.PopFontMin) * k.Score / 100f, F.PopFontMin, F.PopFontMax);
        AddText("Feel_ScorePop", "+" + k.Score.ToString(CultureInfo.InvariantCulture), k.Position, size, F.PopColor, F.PopLife, F.PopRise);
        TopUpKillSound(k);
    }

    /// <summary>
    /// The game's own explosion sound fades with distance (its volume is the host's volume times 5 over the
    /// distance), so a kill at the far end of the play area is lost under the music. A second voice of the
    /// same explosion makes up the difference to a floor that grows with the kill's points, pitched up for
    /// the small kinds and down for the heavy ones; near kills, already loud, get nothing more.
    /// </summary>
    private void TopUpKillSound(KillEvent k)
    {
        if (_killSounds.Length == 0) return;
        float host = _manager.P_Volume;
        float distance = Vector3.Distance(k.Position, _turret.Transform.Position);
        // What the enemy's own explosion got: the host's volume times 5 over the distance, at most the host's volume.
        float own = distance > 0f ? Math.Min(host, host * 5f / distance) : host;
        float weight = Math.Clamp(k.Score / 100f, 0f, 1f);
        float floor = (F.KillFloorMin + (F.KillFloorMax - F.KillFloorMin) * weight) * HostFactor;
        float extra = Math.Min(1f, floor - own);
        if (extra <= 0.02f || host <= 0f) return;
        var e = _killSounds[_nextKillSound];
        _nextKillSound = (_nextKillSound + 1) % _killSounds.Length;
        e.Volume = extra;
        e.Pitch = F.KillPitchSmall + (F.KillPitchHeavy - F.KillPitchSmall) * weight;
        e.Play();
    }

    private void OnHit(HitEvent h)
    {
        _markerKill = h.Killed;
        _markerLife = _markerLeft = h.Killed ? F.KillMarkerLife : F.HitMarkerLife;
        if (h.Killed) return;
        _renderers.Clear();
        foreach (var o in h.Target.SelfAndDescendants()) o.GetComponents(_renderers);
        foreach (var r in _renderers)
            _flashes[r] = (_flashes.TryGetValue(r, out var f) ? f.Emission : r.Emission, F.DamageFlashLife);
    }

    private void OnHurt(HurtEvent h)
    {
        _vignetteLeft = F.VignetteLife;
        if (Prefs.CameraShake) _shakeLeft = F.ShakeLife;
    }

    private void OnPickedUp(PickupEvent p)
    {
        AddText("Feel_PickupNote", p.Text, p.Position, F.NoteFont, F.NoteColor, F.NoteLife, F.NoteRise);
        _pickupSound.Volume = Math.Min(1f, F.PickupVolume * HostFactor);
        _pickupSound.Play();
    }

    private void OnDied()
    {
        _deathTime = 0f;
        _vignetteLeft = F.VignetteLife;
        var eye = _camera.Transform;
        if (World!.ResourceRegistry.Load<SceneObject>(DeathBlastPath) is { } blast)
        {
            Clone(blast, eye.Position + eye.Forward * F.DeathBlastDistance, eye.Rotation, SceneObject);
            Clone(blast, eye.Position + eye.Forward * (F.DeathBlastDistance + 4f) + eye.Right * 3f + eye.Up, eye.Rotation, SceneObject);
        }
        _deathSound.Volume = Math.Min(1f, F.DeathVolume * HostFactor);
        _deathSound.Play();
        // The end screen is up already (the state changed this frame); it waits below the screen until the moment is over.
        if (_endScreen is not null) _endScreen.AnchoredPosition = _endHome + EndAway();
    }

    private Vector2 EndAway() => new(0f, ScreenProjection.CanvasSize(_canvas, World!.Screen.Width, World.Screen.Height).Y * 1.2f + 200f);

    // ----- per frame -----

    private void UpdateLifeCount()
    {
        if (_lifeCount is null) return;
        int life = Math.Max(0, _turret.m_life_now), max = _turret.m_life;
        if (life == _shownLife && max == _shownMax) return;
        _shownLife = life;
        _shownMax = max;
        _lifeCount.Text = life.ToString(CultureInfo.InvariantCulture) + " / " + max.ToString(CultureInfo.InvariantCulture);
    }

    private void UpdateReticle(float dt)
    {
        bool show = _manager.getGameState() == GameState.GAMEPLAY && _cross.ActiveInHierarchy && !DeathMomentRunning;
        var screen = World!.Screen;
        if (show && ScreenProjection.ToScreen(_camera, _cross.Transform.Position, screen.Width, screen.Height, out var at))
        {
            var c = ScreenProjection.ToCanvas(_canvas, at, screen.Width, screen.Height);
            _reticle.GetComponent<UIRect>()!.AnchoredPosition = c;
            _marker.GetComponent<UIRect>()!.AnchoredPosition = c;
            ReticleOverEnemy = EnemyUnderReticle();
        }
        else
        {
            show = false;
            ReticleOverEnemy = false;
        }
        if (_reticle.ActiveFlag != show) _reticle.SetActiveFlag(show);
        var color = ReticleOverEnemy ? F.ReticleHotColor : F.ReticleColor;
        foreach (var r in _reticleFill) r.Color = color;
        foreach (var (r, home, away) in _reticleParts) r.AnchoredPosition = ReticleOverEnemy ? away : home;

        if (_markerLeft > 0f) _markerLeft -= dt;
        bool marker = show && _markerLeft > 0f;
        if (_marker.ActiveFlag != marker) _marker.SetActiveFlag(marker);
        if (marker)
        {
            float a = Math.Clamp(_markerLeft / MathF.Max(0.001f, _markerLife), 0f, 1f);
            var tick = _markerKill ? new Vector4(1f, 0.3f, 0.2f, a) : new Vector4(1f, 1f, 1f, a);
            foreach (var r in _markerFill) r.Color = tick;
            foreach (var r in _markerOutline) r.Color = new Vector4(0f, 0f, 0f, 0.8f * a);
        }
    }

    /// <summary>Whether the line from the eye through the cross passes through an enemy's volume.</summary>
    private bool EnemyUnderReticle()
    {
        var eye = _camera.Transform.Position;
        var dir = _cross.Transform.Position - eye;
        if (dir.LengthSquared() < 1e-6f) return false;
        dir = Vector3.Normalize(dir);
        _enemies.Clear();
        World!.FindAllWithTag(Tags.Enemy, _enemies);
        foreach (var e in _enemies)
        {
            if (!e.IsAlive) continue;
            float radius = e.GetComponent<TriggerVolume>()?.Radius ?? 1f;
            var rel = e.Transform.Position - eye;
            float along = Vector3.Dot(rel, dir);
            if (along <= 0f) continue;
            float miss = (rel - dir * along).Length();
            // A little slack, so that a small craft far off still counts as under the cross.
            if (miss <= radius * 1.15f + 0.2f) return true;
        }
        return false;
    }

    private void AddText(string name, string text, Vector3 at, float size, Vector4 color, float life, float rise)
    {
        var o = Ui(name, _canvasObject, new UIText { Text = text, FontSize = size, Align = TextAlign.Center, Color = color, Shadow = true });
        var t = o.GetComponent<UIText>()!;
        t.Place(Vector2.Zero, Vector2.Zero, new Vector2(320f, size * 1.5f));
        t.Pivot = new Vector2(0.5f, 0.5f);
        var ft = new FloatingText(t, at, life, rise, color);
        _texts.Add(ft);
        PlaceText(ft);
    }

    private void UpdateTexts(float dt)
    {
        for (int i = _texts.Count - 1; i >= 0; i--)
        {
            var ft = _texts[i];
            ft.Age += dt;
            if (ft.Age >= ft.Life || ft.Label.IsDestroyed)
            {
                if (!ft.Label.IsDestroyed) Remove(ft.Label.SceneObject);
                _texts.RemoveAt(i);
                continue;
            }
            PlaceText(ft);
        }
    }

    private void PlaceText(FloatingText ft)
    {
        var screen = World!.Screen;
        float k = Math.Clamp(ft.Age / ft.Life, 0f, 1f);
        bool seen = ScreenProjection.ToScreen(_camera, ft.At, screen.Width, screen.Height, out var at);
        var c = ScreenProjection.ToCanvas(_canvas, at, screen.Width, screen.Height);
        // Rises fast and slows; full strength for the first half, then fades out.
        // Starts a little above the point, so that a kill under the reticle does not hide its number behind it.
        ft.Label.AnchoredPosition = c - new Vector2(0f, F.TextLift + ft.Rise * (1f - (1f - k) * (1f - k)));
        float alpha = seen ? (k < 0.5f ? 1f : 1f - (k - 0.5f) * 2f) : 0f;
        ft.Label.Color = ft.Color with { W = ft.Color.W * alpha };
    }

    private void UpdateFlashes(float dt)
    {
        if (_flashes.Count == 0) return;
        _renderers.Clear();
        _renderers.AddRange(_flashes.Keys);
        foreach (var r in _renderers)
        {
            var f = _flashes[r];
            float left = f.Left - dt;
            if (r.IsDestroyed || left <= 0f)
            {
                if (!r.IsDestroyed) r.Emission = f.Emission;
                _flashes.Remove(r);
                continue;
            }
            r.Emission = f.Emission + F.DamageFlashGlow * (left / F.DamageFlashLife);
            _flashes[r] = (f.Emission, left);
        }
    }

    private void UpdateVignette(float dt)
    {
        float a = 0f;
        if (DeathMomentRunning) a = 1f - Math.Clamp((_deathTime - F.DeathLife) / F.EndSlide, 0f, 1f);
        else
        {
            if (_vignetteLeft > 0f)
            {
                _vignetteLeft -= dt;
                float k = Math.Clamp(_vignetteLeft / F.VignetteLife, 0f, 1f);
                a = 0.85f * k * k;
            }
            // On the last lives the edges keep breathing red, as a warning.
            if (_manager.getGameState() == GameState.GAMEPLAY && _turret.m_life_now > 0 && _turret.m_life_now <= F.LowLife)
            {
                _lowLifePhase += dt * F.LowLifeRate * 2f * MathF.PI;
                a = MathF.Max(a, F.LowLifeAlpha * (0.75f + 0.25f * MathF.Sin(_lowLifePhase)));
            }
        }
        bool show = a > 0.001f;
        if (_vignette.SceneObject.ActiveFlag != show) _vignette.SceneObject.SetActiveFlag(show);
        _vignette.Color = new Vector4(1f, 1f, 1f, a);
    }

    private void UpdateDeath(float dt)
    {
        if (!DeathMomentRunning) return;
        if (_manager.getGameState() != GameState.GAMEEND)
        {
            EndDeath();
            return;
        }
        _deathTime += dt;
        float t = _deathTime;
        float dimA;
        if (t < F.DeathLife) dimA = F.DeathDim * Smooth(t / F.DeathLife);
        else
        {
            float k = Math.Clamp((t - F.DeathLife) / F.EndSlide, 0f, 1f);
            dimA = F.DeathDim * (1f - k);
            if (_endScreen is not null) _endScreen.AnchoredPosition = _endHome + EndAway() * (1f - k) * (1f - k);
            if (k >= 1f)
            {
                EndDeath();
                return;
            }
        }
        if (!_dim.SceneObject.ActiveFlag) _dim.SceneObject.SetActiveFlag(true);
        _dim.Color = new Vector4(0.08f, 0f, 0f, dimA);
    }

    private void EndDeath()
    {
        _deathTime = -1f;
        _vignetteLeft = 0f;
        if (_endScreen is not null) _endScreen.AnchoredPosition = _endHome;
        _dim.SceneObject.SetActiveFlag(false);
        DeathMomentEnded?.Invoke();
    }

    private static float Smooth(float k)
    {
        k = Math.Clamp(k, 0f, 1f);
        return k * k * (3f - 2f * k);
    }

    /// <summary>Our shake and the death moment's tilt, as a turn of the view cameras on top of their own.</summary>
    private void UpdateView(float dt)
    {
        var offset = Vector3.Zero;
        if (_shakeLeft > 0f)
        {
            _shakeLeft -= dt;
            float k = Math.Max(0f, _shakeLeft) / F.ShakeLife;
            float a = F.ShakeDegrees * k * k;
            offset += new Vector3(Jitter() * a, Jitter() * a, Jitter() * a * 0.5f);
        }
        if (DeathMomentRunning)
        {
            float t = _deathTime;
            float e = t < F.DeathLife ? Smooth(t / F.DeathLife) : 1f - Math.Clamp((t - F.DeathLife) / F.EndSlide, 0f, 1f);
            offset += new Vector3(F.DeathDip * e, 0f, F.DeathRoll * e);
        }
        if (!Prefs.CameraShake) offset = Vector3.Zero;
        bool moved = offset != Vector3.Zero;
        if (!moved && !_viewMoved) return;
        var turn = Angles.ToQuaternion(offset.X, offset.Y, offset.Z);
        for (int i = 0; i < _viewCameras.Length; i++) _viewCameras[i].LocalRotation = moved ? _viewBase[i] * turn : _viewBase[i];
        _viewMoved = moved;
    }

    private float Jitter() => (float)(_random.NextDouble() * 2.0 - 1.0);

    /// <summary>The calm loop on the start and end screens, the driving one in play, faded across when the state changes.</summary>
    private void UpdateMusic(float dt)
    {
        bool play = _manager.getGameState() == GameState.GAMEPLAY;
        var want = play ? _play : _calm;
        MusicTrack = play ? "music_play" : "music_calm";
        if (_music.Clip != want || !_music.IsPlaying)
        {
            _musicFade -= dt / F.MusicFade;
            if (_musicFade <= 0f || !_music.IsPlaying || _music.Clip is null)
            {
                _musicFade = 0f;
                _music.Clip = want;
                if (want is not null) _music.Play();
            }
        }
        else if (_musicFade < 1f) _musicFade = Math.Min(1f, _musicFade + dt / F.MusicFade);
        _music.Volume = Math.Min(1f, F.MusicVolume * HostFactor * _musicFade);
    }
}

/// <summary>A label that rises and fades over a point of the world.</summary>
public sealed class FloatingText(UIText label, Vector3 at, float life, float rise, Vector4 color)
{
    public UIText Label { get; } = label;
    public Vector3 At { get; } = at;
    public float Life { get; } = life;
    public float Rise { get; } = rise;
    public Vector4 Color { get; } = color;
    public float Age { get; internal set; }
    public string Text => Label.Text;
}
