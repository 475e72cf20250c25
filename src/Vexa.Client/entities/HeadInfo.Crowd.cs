namespace Vexa.Client.Entities;

public partial class HeadInfo
{
    private bool _crowdHidden;
    private bool _hpShownAfterCrowd;

    /// <summary>True while the crowd rule keeps this plate off (too many plates nearer the main role).</summary>
    public bool CrowdHidden => _crowdHidden;

    /// <summary>
    /// Takes the plate and its HP bar off for the crowd rule, or gives back what its owner last asked for;
    /// show and hide calls made meanwhile are remembered, not lost.
    /// </summary>
    public void SetCrowdHidden(bool hidden)
    {
        if (hidden == _crowdHidden)
        {
            return;
        }

        if (hidden)
        {
            _hpShownAfterCrowd = m_hpSlider is { } hp && hp.SceneObject.ActiveSelf;
            _crowdHidden = true;
            m_hpSlider?.SceneObject.SetActive(false);
            SceneObject.SetActive(false);
            return;
        }

        _crowdHidden = false;
        SceneObject.SetActive(shown);
        m_hpSlider?.SceneObject.SetActive(_hpShownAfterCrowd);
    }

    // While the crowd rule holds the plate, an owner's show or hide only changes what comes back.
    private bool HeldByCrowd(bool? hp)
    {
        if (!_crowdHidden)
        {
            return false;
        }

        if (hp is { } value)
        {
            _hpShownAfterCrowd = value;
        }

        return true;
    }
}
