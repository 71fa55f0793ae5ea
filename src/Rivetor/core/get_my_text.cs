using Rivetor.Engine;
using Rivetor.Engine.UI;

namespace Rivetor.Core;

/// <summary>Fills its text widget with the interface text of <see cref="my_id"/> in the language in use.</summary>
public sealed class get_my_text : Component
{
    public TextId my_id;
    public localizator? localizator;
    public Text? txt;

    protected override void OnEnable() => GetMyText();

    public void GetMyText()
    {
        localizator ??= scene.FindObjectOfType<localizator>(includeInactive: true);
        txt ??= GetComponent<Text>();
        if (txt != null && localizator != null) txt.text = localizator.Text(my_id);
    }
}
