using System.Globalization;
using SkyTurret.Engine;

namespace SkyTurret.Game.Host;

/// <summary>
/// Test buttons that send host commands from inside the game: each reads the number typed into the
/// label "TextInputX" (0 when it is not an integer) and sends it as decimal text; the result is dropped.
/// </summary>
public sealed class TestPhoneClick : Behaviour
{
    /// <summary>Sends <c>P_ChangeBackground</c>.</summary>
    public void setBG() => GameManage.Instance.P_ChangeBackground(TypedNumber());

    /// <summary>Sends <c>P_GameControl</c>.</summary>
    public void GameControl() => GameManage.Instance.P_GameControl(TypedNumber());

    /// <summary>Sends <c>P_Fire</c>.</summary>
    public void Fire() => GameManage.Instance.P_Fire(TypedNumber());

    private string TypedNumber()
    {
        var text = Find(SceneNames.TextInputX)!.FindComponent<UIText>()!.Text;
        return GlobalManage.StrToInt(text).ToString(CultureInfo.InvariantCulture);
    }
}
