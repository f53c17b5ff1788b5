using Engine;

/// <summary>A text label whose content comes from the game's language table by a numeric key (0: no key, the stored text stays).</summary>
public class CUIText : Text
{
    [SerializeField] private int m_TextKey;

    public int textKey
    {
        get => m_TextKey;
        set
        {
            m_TextKey = value;
            RefreshText();
        }
    }

    public void RefreshText()
    {
        if (m_TextKey != 0) Value = CLuaBridge.GetLanguage(m_TextKey);
    }

    protected override void Start()
    {
        base.Start();
        RefreshText();
    }
}
