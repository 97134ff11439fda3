namespace Jarden.Persistence;

public sealed partial class PlayerData
{
    public void LoadMyProd() { }
    public void SaveMyProd() { }
    public void LoadGrRecolt() { }
    public void SaveGrRecolt() { }
}
