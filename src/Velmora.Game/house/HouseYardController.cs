using Qel.App;
using Qel.Core;
using Qel.Zentrel.Models.House;
using Velmora.Engine;

namespace Qel.Adventure.House;

/// <summary>
/// The yard's house: the player's own house as it stands outside, whole under its roof with the
/// door shown, at the middle of the garden with its door towards the gate. It only shows the house
/// (nobody designs or furnishes it here), so it is never saved; a stored house that cannot be read
/// leaves the new house standing.
/// </summary>
public sealed class HouseYardController : HouseController
{
    public House? House { get; private set; }

    public HouseView? View { get; private set; }

    /// <summary>The own house has arrived and stands (as stored, or new when it could not be read).</summary>
    public bool Shown { get; private set; }

    /// <summary>The stored house text standing now; none while the house is a new one.</summary>
    public string? ShownEncoding { get; private set; }

    public static HouseYardController Build(SceneObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        return o.Add<HouseYardController>();
    }

    protected override void Started() => LoadStyle(style =>
    {
        House = House.Create(new SceneObject("House model", Object), style);
        View = HouseView.Build(new SceneObject("House building", Object), House, inside: false);
        InitHouse();
        House.SetAreRoofAndDoorVisible(true);
    });

    protected override void SetLocalHouse(HouseModel? model)
    {
        if (House is null) return;
        Log.Info("[House] The yard shows the player's house");
        if (House.SetHouse(model?.Encoded)) ShownEncoding = model?.Encoded;
        Shown = true;
    }

}
