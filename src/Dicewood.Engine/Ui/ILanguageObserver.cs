namespace Dicewood.Engine.Ui;

/// <summary>A node's language-specific content; <see cref="Refresh"/> applies the current language to the node.</summary>
public interface ILanguageObserver
{
    void Refresh(Node node);
}
