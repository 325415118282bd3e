using System.Globalization;
using Qel.UI;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Velmora.UI;

/// <summary>A "count/limit" label that warns when the count goes over the limit (or, by default, reaches it).</summary>
public class LimitDisplay : Component
{
    public bool _warnWhenReachedLimitAsWell { get; set; } = true;

    public UiLabel? _text { get; set; }

    public ColorAndPunchTween? _warningTween { get; set; }

    public ColorAndPunchTween? WarningTween => _warningTween;

    /// <summary>Each call sets the warning again, so an active warning restarts its pulse.</summary>
    public void Set(int count, int limit)
    {
        if (_text is not null) _text.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", count, limit);
        if (_warningTween is not null) _warningTween.IsActive = count > limit || (_warnWhenReachedLimitAsWell && count == limit);
    }
}
