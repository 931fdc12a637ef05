using System.Globalization;

namespace SkyTurret.Game;

public sealed partial class GameManage
{
    /// <summary>Adds points to the score, shows "Score：" and the new score, and pulses the score display.</summary>
    public void UpdateScore(int scoreValue)
    {
        score += scoreValue;
        Raise(new Events.ScoreChanged(score, scoreValue));
        ui_score.FindComponent<Engine.UIText>()!.Text = ScoreText(score);
        an_score.Play();
    }

    /// <summary>Shows the turret's current life on the life bar and pulses it.</summary>
    public void UpdateLife()
    {
        ui_lifeslider.Value = playercontrol.m_life_now;
        an_life.Play();
    }

    /// <summary>Shows the turret's homing-missile count and pulses it.</summary>
    public void UpdateZZ()
    {
        ui_countzz.Text = playercontrol.countZZ_now.ToString(CultureInfo.InvariantCulture);
        an_zz.Play();
    }

    /// <summary>Shows the turret's bomb count and pulses it.</summary>
    public void UpdateBomb()
    {
        ui_countbomb.Text = playercontrol.countBomb_now.ToString(CultureInfo.InvariantCulture);
        an_bomb.Play();
    }
}
