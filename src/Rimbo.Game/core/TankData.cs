using Rimbo.Engine.Storage;

namespace Rimbo.Game.Core;

/// <summary>One owned tank: its background and decoration.</summary>
public sealed class TankData
{
    /// <summary>A tank holds at most this many fish.</summary>
    public const int MAX_FISH_IN_TANK = 3;

    /// <summary>Background type id, 0 to <see cref="DataManager.BACKGROUND_NUM"/> - 1.</summary>
    public int bg_type;

    /// <summary>Decoration id, 0 = none.</summary>
    public int deco;

    /// <summary>Fish whose tank_id is this tank (not stored; see <see cref="DataManager.CulcAllTankDensity"/>).</summary>
    public int fishCount;

    public TankData() { }

    public TankData(int bg_type, int deco)
    {
        this.bg_type = bg_type;
        this.deco = deco;
    }
}

/// <summary>The stored form of a tank: "bg_type", then "deco".</summary>
public sealed class TankDataSerializer : RecordCodec<TankData>
{
    public static readonly TankDataSerializer Instance = new();

    public override void Write(RecordWriter writer, TankData record)
    {
        writer.Write("bg_type", record.bg_type);
        writer.Write("deco", record.deco);
    }

    public override TankData Read(RecordReader reader)
    {
        var t = new TankData();
        foreach (var f in reader.Fields)
        {
            switch (f.Name)
            {
                case "bg_type": if (f.TryInt(out var b)) t.bg_type = b; break;
                case "deco": if (f.TryInt(out var d)) t.deco = d; break;
            }
        }
        return t;
    }
}
