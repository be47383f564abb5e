/// <summary>The editor's entry in the scene list (<c>--scene editor</c>): it opens the editor, which is the game scene under the editor's tools.</summary>
public sealed class EditorLauncher : Component
{
    protected override void OnStart() => EditSession.Of(Engine).Open(Engine);
}
