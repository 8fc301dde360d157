using Pellor.Engine;
using Pellor.Engine.Audio;
using Pellor.Engine.UI;

namespace Pellor.Game;

/// <summary>
/// The mute state while playing: <c>_icon</c> shows while the sound is muted, and each change (M,
/// a menu) shows <c>_toast</c> for <c>_toastSeconds</c> of real time saying which way it went.
/// A run that never reads the sound settings (headless) shows nothing and reads none.
/// </summary>
public sealed class MuteIndicator : Component, IContentCheck
{
    private Entity? _icon;
    private Label? _toast;
    private float _toastSeconds = 1.5f;
    private string _mutedText = "SOUND OFF (M)";
    private string _unmutedText = "SOUND ON";

    [NotCopied] private bool _started;
    [NotCopied] private bool _muted;
    [NotCopied] private float _toastLeft;

    protected override void OnStart()
    {
        if (_toast != null) _toast.Entity.SetActive(false);
        _started = false;
    }

    protected override void OnUpdate()
    {
        var audio = AudioSystem.Of(Runtime);
        // The window reads the settings as it opens; until something has, there is nothing to show.
        if (!audio.HasSettings) return;
        bool muted = audio.Settings.Muted;
        if (!_started)
        {
            _started = true;
            _muted = muted;
            if (IsPresent(_icon)) _icon!.SetActive(muted);
            return;
        }
        if (muted != _muted)
        {
            _muted = muted;
            if (IsPresent(_icon)) _icon!.SetActive(muted);
            if (_toast != null)
            {
                _toast.Text = muted ? _mutedText : _unmutedText;
                _toast.Entity.SetActive(true);
                _toastLeft = _toastSeconds;
            }
        }
        else if (_toastLeft > 0f)
        {
            _toastLeft -= Runtime.Time.UnscaledDeltaTime;
            if (_toastLeft <= 0f && _toast != null) _toast.Entity.SetActive(false);
        }
    }

    void IContentCheck.CheckContent(ContentCheckContext check) =>
        check.Require(IsPresent(_icon), nameof(_icon), "the icon is not set; muting would show nothing");
}
