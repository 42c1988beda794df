/*
 * Provides numerical tools for probability densities: a random generator, four distributions that
 * can be both evaluated and sampled, a fitted exponential-type curve, and routines that integrate
 * or sample them. A distribution turns a mean and variance (a mean alone for the exponential) into
 * its own parameters; Evaluate then gives the density at x, and Sample draws from a Rand64 passed
 * in by the caller. Statistics works through the two interfaces, while the gamma constructor and
 * the curve fit call back into it for their integrals. The distributions' Test methods log
 * integrated moments beside sampled ones, so a mismatch between density and sampler shows.
 */
using System.Globalization;
using System.Text;
using Engine;

namespace Quibel.Statistics;

public interface IFunction
{
    double Evaluate(double x);
}

public interface IDistribution
{
    /// <summary>
    /// The caller owns the generator and so the seed. One sample may take several numbers from it,
    /// so anything else drawing from the same instance sees its sequence shift.
    /// </summary>
    double Sample(Rand64 random);
}

/// <summary>A seedable 64-bit xorshift generator (shifts 21, 35, 4).</summary>
public class Rand64
{
    /// <summary>
    /// The whole state of the generator. It must not be 0, since shifting and xoring 0 gives 0
    /// again; from any other value Step cannot reach 0, because each shift-and-xor is reversible.
    /// </summary>
    public ulong x;

    public Rand64() => x = (ulong)DateTime.Now.Ticks;

    /// <summary>A seed of 0 would stay 0 for ever, so it takes the clock instead.</summary>
    public Rand64(long seed) => x = seed == 0 ? (ulong)DateTime.Now.Ticks : (ulong)seed;

    void Step()
    {
        x ^= x >> 21;
        x ^= x << 35;
        x ^= x >> 4;
    }

    public double NextDouble()
    {
        Step();
        // The state is at least 1, so x - 1 starts at 0, and the factor is 2^-64, which scales the
        // result to [0, 1). Conversion to double rounds, so the very largest states can come out
        // as 1.0; the check below throws then, because callers rely on r staying below 1, for
        // example to index bins or to take Log(1 - r).
        double r = (double)(x - 1) * 5.421010862427522e-20;
        if (r >= 1.0) throw new InvalidOperationException($"Rand64.NextDouble() : BAKANA: x={x} r={r.ToString(CultureInfo.InvariantCulture)}");
        return r;
    }

    public ulong Range(ulong min, ulong maxExclusive)
    {
        Step();
        // The remainder gives an offset below the span: for min 5 and maxExclusive 8 it is 0 to 2,
        // so the result is 5 to 7. maxExclusive must be greater than min; equal bounds throw a
        // division by zero.
        return unchecked(min + x % (maxExclusive - min));
    }

    public static void Test()
    {
        var random = new Rand64();
        const int n = 100000;
        var bins = new int[n];
        double sum = 0;
        for (int i = 0; i < n; i++)
        {
            double r = random.NextDouble();
            sum += r;
            bins[(int)(r * n)]++;
        }
        // With 100000 draws into 100000 bins, an even spread leaves about 1/e of the bins empty,
        // so roughly 63200 filled and an average near 0.5 are the figures to expect.
        int filled = bins.Count(b => b > 0);
        Log.Info("Average: " + Statistics.Num(sum / n) + " filled=" + filled.ToString(CultureInfo.InvariantCulture));
    }
}

public class NormalDistribution : IDistribution, IFunction
{
    public double mu;
    public double sigma;

    public NormalDistribution(double average, double variance) => CalcParameters(out mu, out sigma, average, variance);

    public static void CalcParameters(out double mu, out double sigma, double average, double variance)
    {
        mu = average;
        // The inputs are a variance and the stored value is its square root. A variance of 0 gives
        // sigma 0, which Sample can use but Evaluate divides by.
        sigma = Math.Sqrt(variance);
    }

    public static double Evaluate(double x, double mu, double sigma)
    {
        double z = (x - mu) / sigma;
        // The constant is the square root of 2 pi, which with sigma brings the area under the
        // curve to 1.
        return Math.Exp(-z * z / 2) / (sigma * 2.5066282746310002);
    }

    public double Evaluate(double x) => Evaluate(x, mu, sigma);

    /// <summary>The sine half of Box-Muller: one standard normal value per two uniforms.</summary>
    public static double SampleStandard(Rand64 random)
    {
        double u1 = random.NextDouble();
        double u2 = random.NextDouble();
        // Log(0) is minus infinity, so a u1 of 0 is replaced by the smallest positive double. That
        // also caps the magnitude of a result at about 38.6.
        if (u1 == 0) u1 = double.Epsilon;
        return Math.Sin(6.283185307179586 * u2) * Math.Sqrt(-2 * Math.Log(u1));
    }

    public double Sample(Rand64 random) => mu + sigma * SampleStandard(random);

    public static void Test()
    {
        var d = new NormalDistribution(0, 1);
        var sb = new StringBuilder("[NormalDistribution Test]\n");
        sb.Append("mu=").Append(Statistics.Num(d.mu)).Append(" sigma=").Append(Statistics.Num(d.sigma)).Append('\n');
        sb.Append("[NormalDistribution Test]\n");
        Statistics.AppendTable(sb, d, 0, 100, "\t", i => i / 10.0);
        // Ten standard deviations either side hold practically the whole density, so the
        // integrated area should be close to 1, the mean 0 and the variance 1.
        Statistics.AppendMoments(sb, d, d, -10, 10, 131072, 131072);
        Log.Info(sb.ToString());
    }
}

public class LogNormalDistribution : IDistribution, IFunction
{
    public double mu;
    public double sigma;

    /// <summary>average and variance of the log-normal variable itself.</summary>
    public LogNormalDistribution(double average, double variance) => CalcParameters(out mu, out sigma, average, variance);

    public static void CalcParameters(out double mu, out double sigma, double average, double variance)
    {
        // Solves for the parameters of the underlying normal, so that the exponential of a normal
        // draw has the requested moments. For average 1 and variance 1, mu is ln(1 / sqrt 2),
        // about -0.347, and sigma is sqrt(ln 2), about 0.833. The average should be positive: it
        // is only used squared, so its sign is lost, and 0 breaks the division.
        mu = Math.Log(average * average / Math.Sqrt(average * average + variance));
        sigma = Math.Sqrt(Math.Log(variance / (average * average) + 1));
    }

    /// <summary>
    /// The division by x comes from the change of variable from Log(x) to x. x must be above 0; at
    /// 0 the expression becomes 0 / 0, which is NaN.
    /// </summary>
    public double Evaluate(double x) => NormalDistribution.Evaluate(Math.Log(x), mu, sigma) / x;

    public double Sample(Rand64 random) => Math.Exp(mu + sigma * NormalDistribution.SampleStandard(random));

    public static void Test()
    {
        var d = new LogNormalDistribution(1, 1);
        var sb = new StringBuilder("[LogNormalDistribution Test]\n");
        sb.Append("mu=").Append(Statistics.Num(d.mu)).Append(" sigma=").Append(Statistics.Num(d.sigma)).Append('\n');
        Statistics.AppendTable(sb, d, 1, 100, ", ", i => i / 10.0);
        // The lower bound is just above 0 because the density cannot be evaluated at 0. The upper
        // one is far out, to take in the long right tail.
        Statistics.AppendMoments(sb, d, d, 9.765625e-7, 1000, 262144, 131072);
        Log.Info(sb.ToString());
    }
}

public class ExponentialDistribution : IFunction, IDistribution
{
    public double average;

    public ExponentialDistribution(double average) => this.average = average;

    public double Evaluate(double x)
    {
        // The rate is the inverse of the mean, so average must not be 0. There is no cut at 0: a
        // negative x returns a value above the density's peak, so callers keep x at 0 or more.
        double lambda = 1 / average;
        return lambda * Math.Exp(-lambda * x);
    }

    /// <summary>Inverse transform.</summary>
    public double Sample(Rand64 random) => -average * Math.Log(1 - random.NextDouble());

    public static void Test()
    {
        var d = new ExponentialDistribution(2);
        var sb = new StringBuilder("[ExponentialDistribution Test]\n");
        Statistics.AppendTable(sb, d, 0, 100, "\t", i => i / 10.0);
        Statistics.AppendMoments(sb, d, d, 0, 100, 131072, 131072);
        Log.Info(sb.ToString());
    }
}

/// <summary>A gamma density normalised numerically over [xMin, xMax].</summary>
public class GammaDistribution : IDistribution, IFunction
{
    public double k;
    public double theta;
    public double normalizeFactor;

    public GammaDistribution(double average, double variance, double xMin, double xMax, long division)
    {
        // Integrate calls Evaluate on this same object, which multiplies by normalizeFactor. It
        // has to be 1 during that call; left at its default of 0 the integral would be 0 and its
        // inverse infinite.
        normalizeFactor = 1;
        // Shape and scale follow from mean = k * theta and variance = k * theta squared: average 2
        // and variance 1 give k 4 and theta 0.5.
        k = average * average / variance;
        theta = variance / average;
        normalizeFactor = 1 / Statistics.Integrate(this, xMin, xMax, division);
    }

    /// <summary>
    /// For k below 1 the power is infinite at x = 0, so xMin must then be above 0 or the
    /// normalising integral is infinite too.
    /// </summary>
    public double Evaluate(double x) => normalizeFactor * Math.Pow(x, k - 1) * Math.Exp(-x / theta);

    /// <summary>
    /// Marsaglia and Tsang's method (with the boost for shape below 1), using only this generator, so the
    /// self-test's sampled moments are real.
    /// </summary>
    public double Sample(Rand64 random)
    {
        // Written as negated comparisons so that NaN parameters also return 0 rather than entering
        // the loop. Samples come from the full gamma distribution; xMin and xMax limit the
        // normalising integral, not the draws.
        if (!(k > 0) || !(theta > 0)) return 0;
        // The method needs a shape of at least 1. For k 0.5 it draws with shape 1.5, and the end
        // of the method scales that by u^(1 / k), here u squared.
        double shape = k < 1 ? k + 1 : k;
        double d = shape - 1.0 / 3.0;
        double c = 1 / Math.Sqrt(9 * d);
        double v;
        while (true)
        {
            double z;
            do
            {
                z = NormalDistribution.SampleStandard(random);
                v = 1 + c * z;
            } while (v <= 0);
            v = v * v * v;
            double u = random.NextDouble();
            // A cheap acceptance test that avoids both logarithms for most candidates; the exact
            // test follows when it fails. A u of 0 is kept out of the exact test, so such a
            // candidate is drawn again.
            if (u < 1 - 0.0331 * z * z * z * z) break;
            if (u > 0 && Math.Log(u) < 0.5 * z * z + d * (1 - v + Math.Log(v))) break;
        }
        double g = d * v;
        if (k < 1)
        {
            double u = random.NextDouble();
            if (u == 0) u = double.Epsilon;
            g *= Math.Pow(u, 1 / k);
        }
        return g * theta;
    }

    public static void Test(double average, double variance, double xMin, double xMax, long division)
    {
        var d = new GammaDistribution(average, variance, xMin, xMax, division);
        var sb = new StringBuilder("[GammaDistribution Test]\n");
        Statistics.AppendTable(sb, d, 1, 100, ", ", i => i / 10.0);
        Statistics.AppendMoments(sb, d, d, xMin, xMax, 131072, 131072);
        Log.Info(sb.ToString());
    }
}

/// <summary>c * exp(-a * x^b).</summary>
public class ModifiedExponentialFunction : IFunction
{
    public double a;
    public double b;
    public double c;

    public ModifiedExponentialFunction(double a, double b, double c)
    {
        // The negated comparisons reject NaN as well as zero and negative values.
        if (!(a > 0) || !(b > 0) || !(c > 0)) throw new ArgumentException("a, b, c must > 0");
        this.a = a; this.b = b; this.c = c;
    }

    public double Evaluate(double x) => c * Math.Exp(-a * Math.Pow(x, b));

    /// <summary>
    /// Fits a and b so that the curve, as a density on [0, xMax], has the given mean and standard deviation.
    /// The relative spread (sd / mean) depends on b alone and the mean scales as a^(-1/b), so each pass
    /// moves b by the spread ratio and a by the mean ratio, both damped by k; a and b stay positive.
    /// </summary>
    public static ModifiedExponentialFunction Approximate(double average, double variance, int iteration, double k, double xMax, long sampleCount)
    {
        // Callers must expect null when no pass is requested.
        if (iteration <= 0) return null;
        double sd = Math.Sqrt(variance);
        // Starts from the plain exponential with the wanted mean, whose sd / mean is 1 on an
        // unbounded range.
        double a = 1 / average, b = 1;
        ModifiedExponentialFunction f = null;
        for (int i = 0; i < iteration; i++)
        {
            // c can stay 1 because the moments are divided by the area. The curve returned is the
            // one measured in the last pass, so iteration 1 returns the starting exponential.
            f = new ModifiedExponentialFunction(a, b, 1);
            Statistics.CalcProbabilityDensityAmounts(out _, out double avg1, out double variance1, f, 0, xMax, sampleCount);
            double sd1 = Math.Sqrt(variance1);
            double e = Math.Sqrt((sd - sd1) * (sd - sd1) + (average - avg1) * (average - avg1));
            Log.Info(i.ToString(CultureInfo.InvariantCulture) + "\tsd1=" + Statistics.Num(sd1) + " avg1=" + Statistics.Num(avg1)
                + " sd=" + Statistics.Num(sd) + " avg=" + Statistics.Num(average) + "\ta=" + Statistics.Num(a)
                + " b=" + Statistics.Num(b) + " E=" + Statistics.Num(e));
            // Both are measured over wanted. A curve that is too wide gives rb above 1 and raises
            // b, which narrows it; a mean that is too large gives ra above 1 and raises a. With b
            // 1, k 1, avg1 4 and average 2, ra is 2, so a doubles and the mean halves.
            double rb = (sd1 / avg1) / (sd / average), ra = avg1 / average;
            double nb = b * Math.Pow(rb, k), na = a * Math.Pow(ra, b * k);
            // A zero, infinite or NaN step is dropped and the old value kept, so the constructor's
            // check does not throw in the next pass.
            if (nb > 0 && double.IsFinite(nb)) b = nb;
            if (na > 0 && double.IsFinite(na)) a = na;
        }
        return f;
    }
}

public static class Statistics
{
    /// <summary>Trapezoid rule on sampleCount equally spaced points.</summary>
    public static double Integrate(IFunction func, double xMin, double xMax, long sampleCount)
    {
        // sampleCount points make sampleCount - 1 strips, so at least 2 are needed; with 1 the
        // loop does not run and the result is 0.
        double dx = (xMax - xMin) / (sampleCount - 1);
        double sum = 0, prev = func.Evaluate(xMin);
        for (long j = 1; j < sampleCount; j++)
        {
            // x is computed from the index rather than summed up, so rounding does not build up
            // over many strips.
            double cur = func.Evaluate(xMin + dx * j);
            sum += dx * (prev + cur) / 2;
            prev = cur;
        }
        return sum;
    }

    /// <summary>Area, mean and variance of a density that need not be normalised.</summary>
    public static void CalcProbabilityDensityAmounts(out double area, out double xAverage, out double xVariance,
        IFunction func, double xMin, double xMax, long sampleCount)
    {
        double dx = (xMax - xMin) / (sampleCount - 1);
        double a = 0, m = 0;
        double x0 = xMin, f0 = func.Evaluate(x0);
        for (long j = 1; j < sampleCount; j++)
        {
            double x1 = xMin + dx * j, f1 = func.Evaluate(x1);
            a += dx * (f0 + f1) / 2;
            m += dx * (x0 * f0 + x1 * f1) / 2;
            x0 = x1; f0 = f1;
        }
        area = a;
        xAverage = m / a;
        // The variance needs the finished mean, hence a second pass that evaluates func again at
        // the same points. An area of 0 makes both mean and variance NaN.
        double v = 0;
        x0 = xMin; f0 = func.Evaluate(x0);
        for (long j = 1; j < sampleCount; j++)
        {
            double x1 = xMin + dx * j, f1 = func.Evaluate(x1);
            v += dx * (f0 * (x0 - xAverage) * (x0 - xAverage) + f1 * (x1 - xAverage) * (x1 - xAverage)) / 2;
            x0 = x1; f0 = f1;
        }
        xVariance = v / a;
    }

    /// <summary>Population mean and variance of sampleCount draws.</summary>
    public static void SampleProbabilityDensityAmounts(out double xAverage, out double xVariance, IDistribution dist, Rand64 random, long sampleCount)
    {
        double s = 0, s2 = 0;
        for (long i = 0; i < sampleCount; i++)
        {
            double v = dist.Sample(random);
            s += v;
            s2 += v * v;
        }
        xAverage = s / sampleCount;
        // Mean of the squares minus the square of the mean, which needs one pass and no stored
        // draws. A sampleCount of 0 gives NaN.
        xVariance = s2 / sampleCount - xAverage * xAverage;
    }

    public static void SampleProbabilityDensityAmounts(out float xAverage, out float xVariance, float[] samples, int offset, int count)
    {
        double s = 0, s2 = 0;
        for (int i = offset; i < offset + count; i++)
        {
            s += samples[i];
            // The cast comes before the multiplication, so squares and sums are kept in double and
            // lose less before the subtraction below. Only samples from offset up to offset +
            // count are read; a count of 0 gives NaN.
            s2 += (double)samples[i] * samples[i];
        }
        double avg = s / count;
        xAverage = (float)avg;
        xVariance = (float)(s2 / count - avg * avg);
    }

    /// <summary>Writes "x, f1(x), f2(x)" lines at n points, replacing the file.</summary>
    public static void DumpFunctions(IFunction func1, IFunction func2, double xMin, double xMax, int n, string filaname)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < n; i++)
        {
            // Both ends are included: n 5 over 0 to 8 gives 0, 2, 4, 6, 8. n must be at least 2,
            // since n 1 divides 0 by 0.
            double x = (xMax - xMin) * i / (n - 1) + xMin;
            sb.Append(Num(x)).Append(", ").Append(Num(func1.Evaluate(x))).Append(", ").Append(Num(func2.Evaluate(x))).Append('\n');
        }
        File.WriteAllText(filaname, sb.ToString());
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a point, so numbers do not clash with the
    /// comma separators of the tables.
    /// </summary>
    internal static string Num(double v) => v.ToString(CultureInfo.InvariantCulture);

    internal static void AppendTable(StringBuilder sb, IFunction f, int from, int to, string sep, Func<int, double> xOf)
    {
        // to is inclusive, and xOf turns the row number into x, so the tests' i / 10.0 makes row
        // 25 stand for 2.5.
        for (int i = from; i <= to; i++)
        {
            double x = xOf(i);
            sb.Append(i.ToString(CultureInfo.InvariantCulture)).Append(sep).Append(Num(x)).Append(sep).Append(Num(f.Evaluate(x))).Append('\n');
        }
    }

    internal static void AppendMoments(StringBuilder sb, IFunction f, IDistribution d, double xMin, double xMax, long integrationSamples, long draws)
    {
        CalcProbabilityDensityAmounts(out double area, out double avg, out double variance, f, xMin, xMax, integrationSamples);
        sb.Append("[Integration]\n");
        sb.Append("area: ").Append(Num(area)).Append('\n');
        sb.Append("xAverage: ").Append(Num(avg)).Append('\n');
        sb.Append("xVariance: ").Append(Num(variance)).Append('\n');
        // The generator is seeded from the clock, so the sampled figures differ between runs and
        // only come near the integrated ones.
        SampleProbabilityDensityAmounts(out double sAvg, out double sVar, d, new Rand64(), draws);
        sb.Append("[Sampling]\n");
        sb.Append("xAverage: ").Append(Num(sAvg)).Append('\n');
        sb.Append("xVariance: ").Append(Num(sVar)).Append('\n');
    }
}
