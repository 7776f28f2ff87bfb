/*
 * Offers retry or quit after a failed update: retry only posts an event for a listener to act on,
 * and the panel stays open.
 */
using Engine;
using Engine.UI;

namespace QDMain;

/// <summary>The update-failure panel: retry the module update, or quit.</summary>
public sealed class UpdateFailPanel : Behaviour
{
    public Button? btnRetry;
    public Button? btnQuit;
    public Text? txtTip;
    public Action? updateFailCallback;

    protected override void OnStart()
    {
        if (btnRetry != null) btnRetry.onClick += OnBtnRetry;
        if (btnQuit != null) btnQuit.onClick += OnBtnQuit;
    }

    private void OnBtnRetry() => Ntfy.Instance.Post(QDMainEventDefine.RetryColeModuleUpdate);

    private void OnBtnQuit() => App.Quit();

    /// <summary>
    /// Needs only txtTip, so it does not depend on OnStart having run.
    /// </summary>
    public void SetTip(string tip)
    {
        if (txtTip == null)
        {
            Log.Warning("[UpdateFailPanel] txtTip is null");
            return;
        }
        txtTip.content = tip;
    }
}
