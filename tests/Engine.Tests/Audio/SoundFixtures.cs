/*
 * Supplies the sound bytes that the audio and asset tests decode. Wav assembles a PCM file by hand
 * for a chosen length, rate, channel count and depth, while Ogg decodes a fixed recording kept as
 * base64 text, since Vorbis cannot be written in a few lines.
 */
namespace Quillmoor.Engine.Tests.Audio;

/// <summary>Sound bytes for the tests: WAVs built here, and a quarter second of 440 Hz Ogg Vorbis (22050 Hz, mono).</summary>
static class SoundFixtures
{
    /// <summary>
    /// Returns a whole file in memory: RIFF header, a LIST chunk, the format, then the samples. The
    /// header takes 54 bytes, so half a second at the defaults gives 54 + 8000 = 8054 bytes.
    /// </summary>
    public static byte[] Wav(float seconds, int rate = 8000, int channels = 1, int bits = 16)
    {
        // A frame is one sample for each channel. A part of a frame is cut off, so tests choose
        // lengths that come out whole at 8000 Hz, such as 0.25 seconds for 2000 frames.
        var frames = (int)(seconds * rate);
        // Bytes per frame. Multiplying before dividing keeps this exact: 2 channels at 24 bits
        // give 48 / 8 = 6.
        var align = channels * bits / 8;
        var data = new byte[frames * align];
        // The pattern is no real tone. Steps of 7 wrap at 256 and repeat only after 256 bytes, so
        // 0, 7, 14 and so on reach 252 at index 36 and 3 at index 37. A reader that skips, repeats
        // or shifts bytes therefore gives a visibly different result, which silence would hide.
        for (var i = 0; i < data.Length; i++) data[i] = (byte)(i * 7);
        using var ms = new MemoryStream();
        // BinaryWriter writes numbers little-endian, as RIFF requires.
        using var w = new BinaryWriter(ms);
        // The RIFF size leaves out its own first 8 bytes. The usual 44-byte header counts as 36,
        // and the LIST chunk adds 10, so 8000 bytes of samples give 8046 for a file of 8054.
        w.Write("RIFF"u8); w.Write(36 + data.Length + 10); w.Write("WAVE"u8);
        // Stands before the format chunk, which therefore begins at byte 22 and not at the usual
        // 12. A reader has to walk from chunk to chunk by size, and one with fixed offsets fails.
        // Changing its length means changing the 10 in the RIFF size above.
        w.Write("LIST"u8); w.Write(2); w.Write((short)0); // a chunk to skip
        // The format chunk has 16 bytes, and format 1 is uncompressed PCM. The casts to short
        // matter, because BinaryWriter picks the width from the argument's type and a plain int
        // would take four bytes and shift all that follows.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        // Bytes per second, then bytes per frame, then bits per sample: 16000, 2 and 16 at the
        // defaults.
        w.Write(rate * align); w.Write((short)align); w.Write((short)bits);
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        // Makes sure that everything written has reached the memory stream before it is copied
        // out.
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// Decodes anew on each read, so every caller gets its own array and may change it without
    /// affecting other tests.
    /// </summary>
    public static byte[] Ogg => Convert.FromBase64String(OggBase64);

    /// <summary>
    /// The pieces are joined into one constant by the compiler, so their order matters and none may
    /// be dropped. AudioTests expects 22050 Hz, one channel and about 0.25 seconds from it; a
    /// different recording needs those numbers changed as well.
    /// </summary>
    const string OggBase64 =
        "T2dnUwACAAAAAAAAAAAiCfp4AAAAAElbkhEBHgF2b3JiaXMAAAAAASJWAAAAAAAAHp0AAAAAAACpAU9nZ1MAAAAAAAAAAAAAIgn6eAEAAABiYT5ADmD/" +
        "///////////////FA3ZvcmJpczQAAABYaXBoLk9yZyBsaWJWb3JiaXMgSSAyMDIwMDcwNCAoUmVkdWNpbmcgRW52aXJvbm1lbnQpAQAAABgAAABDb21t" +
        "ZW50PVByb2Nlc3NlZCBieSBTb1gBBXZvcmJpcyJCQ1YBAEAAABhCECoFrWOOOsgVIYwZoqBCyinHHULQIaMkQ4g6xjXHGGNHuWSKQsmB0JBVAABAAACk" +
        "HFdQckkt55xzoxhXzHHoIOecc+UgZ8xxCSXnnHOOOeeSco4x55xzoxhXDnIpLeecc4EUR4pxpxjnnHOkHEeKcagY55xzbTG3knLOOeecc+Ygh1JyrjXn" +
        "nHOkGGcOcgsl55xzxiBnzHHrIOecc4w1t9RyzjnnnHPOOeecc84555xzjDHnnHPOOeecc24x5xZzrjnnnHPOOeccc84555xzIDRkFQCQAACgoSiK4igO" +
        "EBqyCgDIAAAQQHEUR5EUS7Ecy9EkDQgNWQUAAAEACAAAoEiGpEiKpViOZmmeJnqiKJqiKquyacqyLMuy67ouEBqyCgBIAABQURTFcBQHCA1ZBQBkAAAI" +
        "YCiKoziO5FiSpVmeB4SGrAIAgAAABAAAUAxHsRRN8STP8jzP8zzP8zzP8zzP8zzP8zzP8zwNCA1ZBQAgAAAAgihkGANCQ1YBAEAAAAghGhlDnVISXAoW" +
        "QhwRQx1CzkOppYPgKYUlY9JTrEEIIXzvPffee++B0JBVAAAQAABhFDiIgcckCCGEYhQnRHGmIAghhOUkWMp56CQI3YMQQrice8u59957IDRkFQAACADA" +
        "IIQQQgghhBBCCCmklFJIKaaYYoopxxxzzDHHIIMMMuigk046yaSSTjrKJKOOUmsptRRTTLHlFmOttdacc69BKWOMMcYYY4wxxhhjjDHGGCMIDVkFAIAA" +
        "ABAGGWSQQQghhBRSSCmmmHLMMcccA0JDVgEAgAAAAgAAABxFUiRHciRHkiTJkixJkzzLszzLszxN1ERNFVXVVW3X9m1f9m3f1WXf9mXb1WVdlmXdtW1d" +
        "1l1d13Vd13Vd13Vd13Vd13Vd14HQkFUAgAQAgI7kOI7kOI7kSI6kSAoQGrIKAJABABAAgKM4iuNIjuRYjiVZkiZplmd5lqd5mqiJHhAasgoAAAQAEAAA" +
        "AAAAgKIoiqM4jiRZlqZpnqd6oiiaqqqKpqmqqmqapmmapmmapmmapmmapmmapmmapmmapmmapmmapmmapmkCoSGrAAAJAAAdx3EcR3Ecx3EkR5IkIDRk" +
        "FQAgAwAgAABDURxFcizHkjRLszzL00TP9FxRNnVTV20gNGQVAAAIACAAAAAAAADHczzHczzJkzzLczzHkzxJ0zRN0zRN0zRN0zRN0zRN0zRN0zRN0zRN" +
        "0zRN0zRN0zRN0zRN0zRN0zRNA0JDVgIAZAAAEJOQSk6xV0YpxiS0XiqkFJPUe6iYYkw67alCBikHuYdKIaWg094ypZBSDHunmELIGOqhg5AxhbDX2nPP" +
        "vfceCA1ZEQBEAQAAxiDGEGPIMSYlgxIxxyRkUiLnnJROSialpFZazKSEmEqLkXNOSiclk1JaC6llkkprJaYCAAACHAAAAiyEQkNWBABRAACIMUgppBRS" +
        "SjGnmENKKceUY0gp5ZxyTjnHmHQQKucYdA5KpJRyjjmnnHMSMgeVcw5CJp0AAIAABwCAAAuh0JAVAUCcAACAkHOKMQgRYxBCCSmFUFKqnJPSQUmpg5JS" +
        "SanFklKMlXNSOgkpdRJSKinFWFKKLaRUY2kt19JSjS3GnFuMvYaUYi2p1Vpaq7nFWHOLNffIOUqdlNY6Ka2l1mpNrdXaSWktpNZiaS3G1mLNKcacMymt" +
        "hZZiK6nF2GLLNbWYc2kt1xRjzynGnmusucecgzCt1ZxayznFmHvMseeYcw+Sc5Q6Ka11UlpLrdWaWqs1k9Jaaa3GkFqLLcacW4sxZ1JaLKnFWFqKMcWY" +
        "c4st19BarinGnFOLOcdag5Kx9l5aqznFmHuKreeYczA2x547SrmW1nourfVecy5C1tyLaC3n1GoPKsaec87B2NyDEK3lnGrsPcXYe+45GNtz8K3W4FvN" +
        "Rcicg9C5+KZ7MEbV2oPMtQiZcxA66CJ08Ml4lGoureVcWus91hp8zTkI0VruKcbeU4u9156bsL0HIVrLPcXYg4ox+JpzMDrnYlStwcecg5C1FqF7L0rn" +
        "IJSqtQeZa1Ay1yJ08MXooIsvAABgwAEAIMCEMlBoyIoAIE4AgEHIOaUYhEopCKGElEIoKVWMSciYg5IxJ6WUUloIJbWKMQiZY1Iyx6SEEloqJbQSSmmp" +
        "lNJaKKW1llqMKbUWQymphVJaK6W0llqqMbVWY8SYlMw5KZljUkoprZVSWqsck5IxKKmDkEopKcVSUouVc1Iy6Kh0EEoqqcRUUmmtpNJSKaXFklJsKcVU" +
        "W4u1hlJaLKnEVlJqMbVUW4sx14gxKRlzUjLnpJRSUiultJY5J6WDjkrmoKSSUmulpBQz5qR0DkrKIKNSUootpRJTKKW1klJspaTWWoy1ptRaLSW1VlJq" +
        "sZQSW4sx1xZLTZ2U1koqMYZSWmsx5ppaizGUElspKcaSSmytxZpbbDmGUlosqcRWSmqx1ZZja7Hm1FKNKbWaW2y5xpRTj7X2nFqrNbVUY2ux5lhbb7XW" +
        "nDsprYVSWislxZhai7HFWHMoJbaSUmylpBhbbLm2FmMPobRYSmqxpBJjazHmGFuOqbVaW2y5ptRirbX2HFtuPaUWa4ux5tJSjTXX3mNNORUAADDgAAAQ" +
        "YEIZKDRkJQAQBQAAGMMYYxAapZxzTkqDlHPOScmcgxBCSplzEEJIKXNOQkotZc5BSKm1UEpKrcUWSkmptRYLAAAocAAACLBBU2JxgEJDVgIAUQAAiDFK" +
        "MQahMUYp5yA0xijFGIRKKcack1ApxZhzUDLHnINQSuaccxBKCSGUUkpKIYRSSkmpAACAAgcAgAAbNCUWByg0ZEUAEAUAABhjnDPOIQqdpc5SJKmj1lFr" +
        "KKUaS4ydxlZ767nTGnttuTeUSo2p1o5ry7nV3mlNPbccCwAAO3AAADuwEAoNWQkA5AEAEMYoxZhzzhmFGHPOOecMUow555xzijHnnIMQQsWYc85BCCFz" +
        "zjkIoYSSOecchBBK6JyDUEoppXTOQQihlFI65yCEUkopnXMQSimllAIAgAocAAACbBTZnGAkqNCQlQBAHgAAYAxCzklprWHMOQgt1dgwxhyUlGKLnIOQ" +
        "Uou5RsxBSCnGoDsoKbUYbPCdhJRaizkHk1KLNefeg0iptZqDzj3VVnPPvfecYqw1595zLwAAd8EBAOzARpHNCUaCCg1ZCQDkAQAQCCnFmHPOGaUYc8w5" +
        "54xSjDHmnHOKMcacc85BxRhjzjkHIWPMOecghJAx5pxzEELonHMOQgghdM45ByGEEDrnoIMQQgidcxBCCCGEAgCAChwAAAJsFNmcYCSo0JCVAEA4AAAA" +
        "IYQQQgghhBBCCCGEEEIIIYQQQgghhBBCCCGEEEIIIYQQQgghhBBCCCGEEEIIIYQQQgghhBBCCCGEEEIIIYQQQgghhBBCCCGEEEIIIYQQQgghhBBCCCGE" +
        "EEIIIYQQQgghhBBCCCGEEEIIIYQQQgghhBBCCCGEEELonHPOOeecc84555xzzjnnnHPOOScAyLfCAcD/wcYZVpLOCkeDCw1ZCQCEAwAACkEopWIQSikl" +
        "kk46KZ2TUEopkYNSSumklFJKCaWUUkoIpZRSSggdlFJCKaWUUkoppZRSSimllFI6KaWUUkoppZTKOSmlk1JKKaVEzkkpIZRSSimlhFJKKaWUUkoppZRS" +
        "SimllFJKKaWEEEIIIYQQQgghhBBCCCGEEEIIIYQQQgghhBBCCCGEEEIIIYQCALgbHAAgEmycYSXprHA0uNCQlQBASAAAoBRzjkoIKZSQUqiYoo5CKSmk" +
        "UkoKEWPOSeochVBSKKmDyjkIpaSUQiohdc5BByWFkFIJIZWOOugolFBSKiWU0jkopYQUSkoplZBCSKl0lFIoJZWUQiohlVJKSCWVEEoKnaRUSgqppFRS" +
        "CJ10kEInJaSSSgqpk5RSKiWllEpKJXRSQioppRBCSqmUEEpIKaVOUkmppBRCKCGFlFJKJaWSSkohlVRCCaWklFIooaRUUkoppZJSKQAA4MABACDACDrJ" +
        "qLIIG0248AAUGrISACADAECUdNZpp0kiCDFFmScNKcYgtaQswxBTkonxFGOMOShGQw4x5JQYF0oIoYNiPCaVQ8pQUbm31DkFxRZjfO+xFwEAAAgCAASE" +
        "BAAYICiYAQAGBwgjBwIdAQQObQCAgQiZCQwKocFBJgA8QERIBQCJCYrShS4IIYJ0EWTxwIUTN5644YQObRAAAAAAABAA8AEAkFAAERHRzFVYXGBkaGxw" +
        "dHh8gIQEAAAAAAAIAHwAACQiQERENHMVFhcYGRobHB0eHyAhAQAAAAAAAAAAQEBAAAAAAAAgAAAAQEBPZ2dTAASIFQAAAAAAACIJ+ngCAAAAnlM4pw0y" +
        "FRkbGhkZGRobGx09fLWdErboG46+RwAQDBRIoS5o2tLSMKQA7NvmESPa5rZt27Zt27bd2dnZAURRFEWvPwB8t20StkC7AAAAAEA4AkD40FzjAgB6Wys3" +
        "JgDQYZcAfg5vAgAAAADYHPkft0gAPmybd0oAYEBG2FUAAAAAAIB+mwOAnmdvFgsAXmxbdkoAYEAH2FUAAAAAAIDUGgAAyb7J4gIebBt3SgBgQDbYJYD/" +
        "/AoAAAAAgOniSAUA/msbdjIAiN8GuwoAAAAAABBTBgBqnHOcAB5sG3dKAGBANtglgP99FwAAAACA9W5DAgA+bJt3MgAwIAPsKgAAAAAAQGlBAKDMf4u4" +
        "AF5sW3ZaAGBARthVAAAAAACA7joDgMZT9hAjAD5sm3dKAGBARthVAAAAAACAxp0CgMbnv48hAN5b63Z8AtDsDrsKAAAAAABQiwBKpVKZbcO9SToAfsoq" +
        "L0VAgYNdAjifugtgEpWADMMwdn27yrdjGAK8H728vLy8vLy8/AgALl+eWJUKAM9rmg4UmRIAnhfCAw==";
}
