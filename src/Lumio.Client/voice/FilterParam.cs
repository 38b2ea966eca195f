namespace Voice;

/// <summary>What the conversion thread hands to the converter's start.</summary>
public sealed class FilterParam
{
    public float[] output = [];
    public int output_length;
    public int convertBatchLength;
    public int fs;
    public int nbit;
    public bool dio;
    public int harvestSample;
}
