namespace Fernwick.Engine;

/// <summary>One choice of a dropdown: a text, an image, or both.</summary>
public class OptionData
{
    public string text = "";
    public Sprite? image;

    public OptionData() { }
    public OptionData(string text) => this.text = text ?? "";
    public OptionData(Sprite? image) => this.image = image;
    public OptionData(string text, Sprite? image) { this.text = text ?? ""; this.image = image; }
}

/// <summary>A dropdown's value event (the chosen index).</summary>
public class DropdownEvent : UIEvent<int> { }
