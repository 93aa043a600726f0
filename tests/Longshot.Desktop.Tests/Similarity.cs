namespace Longshot.Desktop.Tests;

/// <summary>
/// Structural similarity of two pictures of the same size (RGBA bytes), on their luma: the mean over
/// 8×8 windows, a window every 4 pixels, of the usual product of luminance, contrast and structure
/// terms. 1 is the same picture; a picture that looks the same to the eye scores above 0.95.
/// </summary>
public static class Similarity
{
    private const int Window = 8, Stride = 4;
    private const double C1 = 0.01 * 255 * 0.01 * 255, C2 = 0.03 * 255 * 0.03 * 255;

    public static double Of(byte[] a, byte[] b, int width, int height)
    {
        if (a.Length != b.Length || a.Length != width * height * 4) throw new ArgumentException("the pictures differ in size");
        var la = Luma(a, width, height);
        var lb = Luma(b, width, height);
        double sum = 0;
        int windows = 0;
        for (int y = 0; y + Window <= height; y += Stride)
            for (int x = 0; x + Window <= width; x += Stride)
            {
                double ma = 0, mb = 0;
                for (int j = 0; j < Window; j++)
                    for (int i = 0; i < Window; i++)
                    {
                        ma += la[(y + j) * width + x + i];
                        mb += lb[(y + j) * width + x + i];
                    }
                const double n = Window * Window;
                ma /= n;
                mb /= n;
                double va = 0, vb = 0, cov = 0;
                for (int j = 0; j < Window; j++)
                    for (int i = 0; i < Window; i++)
                    {
                        double da = la[(y + j) * width + x + i] - ma, db = lb[(y + j) * width + x + i] - mb;
                        va += da * da;
                        vb += db * db;
                        cov += da * db;
                    }
                va /= n - 1;
                vb /= n - 1;
                cov /= n - 1;
                sum += (2 * ma * mb + C1) * (2 * cov + C2) / ((ma * ma + mb * mb + C1) * (va + vb + C2));
                windows++;
            }
        return sum / windows;
    }

    private static double[] Luma(byte[] rgba, int width, int height)
    {
        var luma = new double[width * height];
        for (int p = 0; p < luma.Length; p++)
            luma[p] = 0.299 * rgba[4 * p] + 0.587 * rgba[4 * p + 1] + 0.114 * rgba[4 * p + 2];
        return luma;
    }
}
