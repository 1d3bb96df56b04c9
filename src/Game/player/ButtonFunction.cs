namespace DeepStrike.Game.Player;

/// <summary>
/// Pages the three-page help panel with its next and previous buttons (mouse, keys or pad). After a
/// page change the keyboard focus moves to the page's own next or previous button, so Enter and pad
/// A keep paging the way the player was going.
/// </summary>
public sealed class ButtonFunction : Component
{
    public Entity? LevelGrp1;
    public Entity? LevelGrp2;
    public Entity? LevelGrp3;

    /// <summary>Next on page 1 and on page 2.</summary>
    public Entity? Nextbtn;
    public Entity? Nextbtn2;

    /// <summary>Previous on page 2 and on page 3.</summary>
    public Entity? PreBtn;
    public Entity? PreBtn2;

    /// <summary>The page shown, 1 to 3.</summary>
    public int Page
    {
        get
        {
            if (LevelGrp3 is { ActiveSelf: true }) return 3;
            return LevelGrp2 is { ActiveSelf: true } ? 2 : 1;
        }
    }

    /// <summary>Page 1 to 2.</summary>
    public void NextButtonClick()
    {
        Show(LevelGrp2, PreBtn, Nextbtn2);
        Hide(LevelGrp1, Nextbtn);
        FocusOn(Nextbtn2);
    }

    /// <summary>Page 2 to 1.</summary>
    public void PreviousButtonClick()
    {
        Show(LevelGrp1, Nextbtn);
        Hide(LevelGrp2, PreBtn, Nextbtn2);
        FocusOn(Nextbtn);
    }

    /// <summary>Page 2 to 3.</summary>
    public void Next2ButtonClick()
    {
        Show(PreBtn2, LevelGrp3);
        Hide(PreBtn, Nextbtn2, LevelGrp2);
        FocusOn(PreBtn2);
    }

    /// <summary>Page 3 to 2.</summary>
    public void PreBtn2Click()
    {
        Show(PreBtn, Nextbtn2, LevelGrp2);
        Hide(PreBtn2, LevelGrp3);
        FocusOn(PreBtn);
    }

    /// <summary>Back to the first page, as the panel opens.</summary>
    public void ShowFirstPage()
    {
        Show(LevelGrp1, Nextbtn);
        Hide(LevelGrp2, LevelGrp3, PreBtn);
        Hide(Nextbtn2, PreBtn2);
    }

    private void FocusOn(Entity? button)
    {
        var b = button?.GetComponent<Button>();
        // Only when the player is already paging by keys or pad; a mouse user sees no focus frame.
        if (b is not null && World.Ui.FocusVisible) b.Focus();
    }

    private static void Show(Entity? a, Entity? b = null, Entity? c = null)
    {
        a?.SetActive(true);
        b?.SetActive(true);
        c?.SetActive(true);
    }

    private static void Hide(Entity? a, Entity? b = null, Entity? c = null)
    {
        a?.SetActive(false);
        b?.SetActive(false);
        c?.SetActive(false);
    }
}
